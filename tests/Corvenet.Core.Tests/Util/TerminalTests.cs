/*
 * Feeds lines to Terminal.Execute and reads the outcome from the runs list, the captured log and
 * the kept lines. The shell is static and outlives each test, so every instance adds its command
 * under a random name and its checks look for that name.
 */
using Corvenet.Core.Tests.Support;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.TestSupport;

namespace Corvenet.Core.Tests.Util;

/// <summary>
/// The developer console over the process's one shell: how a typed line becomes a command and its arguments, the
/// shell's refusals and a failing command logged as errors, and the kept lines a console view draws.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class TerminalTests : IDisposable
{
    private readonly EngineTestBed bed = new();
    private readonly LogCapture log = new(nameof(Terminal));
    /// <summary>
    /// xUnit creates the class anew for each test, and the shell keeps the first command of a name.
    /// With a fixed name, later tests would fill the runs list of the first instance.
    /// </summary>
    private readonly string name = "test." + Guid.NewGuid().ToString("N")[..8];
    private readonly List<string[]> runs = new();
    private readonly Terminal terminal;

    public TerminalTests()
    {
        // The game object below is created without naming a host, so this bed has to be the
        // current one by then.
        bed.Host.MakeCurrent();
        bed.Start();
        // Switched off so that the console does not read the input of the test process.
        terminal = new GameObject("Terminal").AddComponent(new Terminal { readStandardInput = false });
        bed.Step();
        Terminal.Shell.AddCommand(name, args => runs.Add(args.Select(a => a.String).ToArray()), 0, 2, "a test command");
    }

    public void Dispose()
    {
        log.Dispose();
        bed.Dispose();
    }

    [Theory]
    // the line after the name, whether it ran, the arguments it got, the error logged
    [InlineData("", true, "", null)]
    [InlineData("  one   two ", true, "one|two", null)]
    [InlineData("\tone", true, "one", null)]
    [InlineData("a b c", false, null, "{0} requires at most 2 arguments")]
    public void A_line_runs_its_command_with_the_words_after_the_name(string rest, bool ran, string? args, string? error)
    {
        Assert.Equal(ran, terminal.Execute(name + " " + rest));
        // The expected words are joined with "|", and the empty text splits into no words, meaning
        // that the command ran without arguments. In the refused row the {0} stands for the name
        // in upper case.
        if (ran)
            Assert.Equal(args!.Split('|', StringSplitOptions.RemoveEmptyEntries), Assert.Single(runs));
        else
            Assert.Empty(runs);
        var errors = log.At(LogLevel.Error);
        if (error is null)
            Assert.Empty(errors);
        else
            Assert.Equal(string.Format(error, name.ToUpperInvariant()), Assert.Single(errors));
    }

    [Fact]
    public void Names_match_in_any_case_and_an_unknown_one_is_logged()
    {
        Assert.True(terminal.Execute(name.ToUpperInvariant()));
        Assert.False(terminal.Execute("no.such." + name));
        Assert.Equal("Command NO.SUCH." + name.ToUpperInvariant() + " could not be found", Assert.Single(log.At(LogLevel.Error)));
        // A blank line counts as not run, so runs still holds just the first call.
        Assert.False(terminal.Execute("   "));
        Assert.Single(runs);
    }

    [Fact]
    public void A_command_that_throws_is_logged_and_the_console_goes_on()
    {
        string failing = name + ".fails";
        Terminal.Shell.AddCommand(failing, _ => throw new InvalidOperationException("broken on purpose"), 0, 0, "");
        // Execute catches what the handler throws, returns false and logs the message behind the
        // command's name.
        Assert.False(terminal.Execute(failing));
        Assert.Equal("Command " + failing.ToUpperInvariant() + " failed: broken on purpose", Assert.Single(log.At(LogLevel.Error)));
        Assert.True(terminal.Execute(name));
    }

    [Fact]
    public void The_kept_lines_hold_the_typed_lines_and_the_engines_warnings_but_not_its_chatter()
    {
        long before = Terminal.LinesVersion;
        terminal.Execute(name + " kept");
        bed.Host.Log.Warning("warned " + name);
        bed.Host.Log.Info("chatter " + name);
        var lines = Terminal.LastLines(Terminal.KeptLines);
        Assert.Contains("> " + name + " kept", lines);
        Assert.Contains("[Warning] warned " + name, lines);
        Assert.DoesNotContain(lines, l => l.Contains("chatter " + name, StringComparison.Ordinal));
        // The typed line and the warning raise the version by at least 2. The lines are
        // process-wide, so the test compares with an earlier value and allows for more.
        Assert.True(Terminal.LinesVersion >= before + 2);
        Assert.Equal(2, Terminal.LastLines(2).Count);
    }
}
