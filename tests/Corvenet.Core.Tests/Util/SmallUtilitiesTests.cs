/*
 * Covers two helpers that share nothing: RemoveChildren on a transform, and CommandShell, which
 * keeps named commands and checks the argument count before it runs one. Each shell test makes its
 * own shell; RunCommand returns whether the command ran, and IssuedErrorMessage holds the reason
 * for a refusal.
 */
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Corvenet.Core.Tests.Util;

public sealed class SmallUtilitiesTests
{
    [Fact]
    public void RemoveChildrenDestroysEveryDirectChildButTheSparedOnes()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var parent = bed.Host.CreateObject("parent");
        var a = bed.Host.CreateObject("a", parent.Transform);
        var b = bed.Host.CreateObject("b", parent.Transform);
        var grandchild = bed.Host.CreateObject("grandchild", b.Transform);
        var c = bed.Host.CreateObject("c", parent.Transform);

        parent.Transform.RemoveChildren(new[] { b.Transform });
        bed.Step(1);

        // Checked one frame later, so the test holds even if destruction waits for the end of a
        // frame.
        Assert.True(a.IsDestroyed);
        Assert.True(c.IsDestroyed);
        Assert.False(b.IsDestroyed);
        // Sparing b spares what hangs below it, although the grandchild is not in the list itself.
        Assert.False(grandchild.IsDestroyed);

        parent.Transform.RemoveChildren();
        bed.Step(1);
        Assert.True(b.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void AddingACommandTwiceInAnyCaseKeepsTheFirst()
    {
        var shell = new CommandShell();
        var ran = new List<string>();
        shell.AddCommand("help", _ => ran.Add("first"), 0, -1, "");
        shell.AddCommand("HELP", _ => ran.Add("second"), 0, -1, "");

        // The second AddCommand does not throw; it leaves this message and the first handler in
        // place.
        Assert.Equal("Command HELP is already defined.", shell.IssuedErrorMessage);
        Assert.True(shell.RunCommand("Help"));
        Assert.Equal(new[] { "first" }, ran);
    }

    /// <summary>
    /// Equal bounds say "exactly"; otherwise the message names the bound that was missed, so 1
    /// argument for 2 to 5 gives "at least 2". A maximum of -1 means no upper limit. The noun is
    /// singular for 1, and the name appears in upper case.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, "DEMO requires exactly 1 argument")]
    [InlineData(2, 2, 3, "DEMO requires exactly 2 arguments")]
    [InlineData(2, 5, 1, "DEMO requires at least 2 arguments")]
    [InlineData(0, 1, 2, "DEMO requires at most 1 argument")]
    [InlineData(1, -1, 0, "DEMO requires at least 1 argument")]
    public void ArgumentCountsOutsideTheBoundsRunNothing(int min, int max, int given, string expected)
    {
        var shell = new CommandShell();
        bool ran = false;
        shell.AddCommand("demo", _ => ran = true, min, max, "");

        Assert.False(shell.RunCommand("demo", Enumerable.Repeat(new CommandArg("x"), given).ToArray()));
        Assert.False(ran);
        Assert.Equal(expected, shell.IssuedErrorMessage);
    }

    [Fact]
    public void ACommandWithinItsBoundsGetsItsArguments()
    {
        var shell = new CommandShell();
        string[]? got = null;
        shell.AddCommand("demo.message", args => got = args.Select(a => a.String).ToArray(), 0, -1, "sends a message");

        Assert.True(shell.RunCommand("demo.message", new CommandArg("a"), new CommandArg("b")));
        Assert.Equal(new[] { "a", "b" }, got);
        // An unknown name is answered with false and not with an exception.
        Assert.False(shell.RunCommand("nothing"));
    }
}
