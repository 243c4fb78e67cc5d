/*
 * Drives the static LogManager, its named loggers and the console appender, and reads the result
 * from a captured console. Messages logged before Initialize wait in a pool; Initialize prints
 * them through the given appenders, and later ones go straight out. Since the manager and the
 * console are shared by the whole process, each test starts and ends with ResetForTests. The class
 * also sits in the console collection, so that tests of that collection do not run at the same
 * time.
 */
using Corvenet.Core.Tests.Support;

namespace Corvenet.Core.Tests.Logging;

[Collection(ConsoleCollection.Name)]
public sealed class LoggingTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the console is already captured when
    /// the manager is reset.
    /// </summary>
    private readonly CapturingConsole console = new();

    public LoggingTests() => LogManager.ResetForTests();

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. The manager is reset
    /// while the capture is still in place, and only then is the console given back.
    /// </summary>
    public void Dispose()
    {
        LogManager.ResetForTests();
        console.Dispose();
    }

    /// <summary>
    /// Tests that check pooling must log before calling this, the others after it.
    /// </summary>
    private static void InitializeWithConsole() =>
        LogManager.Initialize(new LogHandler[] { LogAppenders.ConsoleAppender }, LogLevel.All);

    [Fact]
    public void OneNameGivesOneLoggerWhoseLevelEveryUserSees()
    {
        var a = LogManager.GetLogger("Rooms");
        var b = LogManager.GetLogger("Rooms");
        Assert.Same(a, b);
        // Both variables hold the same object, so a level set through one is seen through the
        // other.
        a.LogLevel = LogLevel.Error;
        Assert.Equal(LogLevel.Error, b.LogLevel);
        Assert.NotSame(a, LogManager.GetLogger("rooms")); // names are case-sensitive
    }

    [Fact]
    public void EarlyMessagesArePrintedOnceAtInitializeKeepingOnlyTheNewestHundred()
    {
        var early = LogManager.GetLogger("Early");
        LogManager.GetLogger("Early"); // asking again must not pool each message twice
        var other = LogManager.GetLogger("Other");
        // Even numbers go to Early and odd ones to Other, and multiples of 3 are warnings. The
        // pool therefore has to keep the order across loggers, not just within each.
        for (var i = 0; i < 150; i++)
            (i % 2 == 0 ? early : other).Log(i % 3 == 0 ? LogLevel.Warn : LogLevel.Info, "m" + i);
        Assert.Empty(console.Lines);

        InitializeWithConsole();

        var lines = console.Lines;
        Assert.Equal(100, lines.Count);
        for (var k = 0; k < 100; k++)
        {
            var i = 50 + k;
            var level = i % 3 == 0 ? "Warn" : "Info";
            var name = i % 2 == 0 ? "Early" : "Other";
            Assert.Equal($"[{level} | {name}] m{i}", lines[k].Line);
            Assert.Equal(i % 3 == 0 ? ConsoleChannel.Warning : ConsoleChannel.Plain, lines[k].Channel);
        }

        Assert.Equal(0, LogManager.PooledCount);
        early.Info("after");
        Assert.Equal(101, console.Lines.Count); // pooling handler detached: printed once, straight away
    }

    [Fact]
    public void LoggersGetAppendersWhetherMadeBeforeOrAfterInitialize()
    {
        var before = LogManager.GetLogger("Before");
        InitializeWithConsole();
        var after = LogManager.GetLogger("After");
        var seen = new List<string>();
        // An appender added after Initialize must reach loggers that already exist, including one
        // made before Initialize.
        LogManager.AddAppender((logger, _, message) => seen.Add(logger.Name + "=" + message));

        before.Info("x");
        after.Info("y");

        Assert.Equal(new[] { "[Info | Before] x", "[Info | After] y" }, console.Lines.Select(l => l.Line));
        Assert.Equal(new[] { "Before=x", "After=y" }, seen);
    }

    [Fact]
    public void BareLoggerHasNoHandlersAndLogsNothing()
    {
        InitializeWithConsole();
        // A logger built directly does not go through the manager, so it starts at Off and gets no
        // appenders even though Initialize has run.
        var bare = new Logger("Bare");
        Assert.Equal(LogLevel.Off, bare.LogLevel);
        bare.Fatal("lost");
        Assert.Empty(console.Lines);
    }

    [Fact]
    public void OwnLevelOnlyDrivesIsLoggingBecauseTheRegistryLetsEverythingThrough()
    {
        InitializeWithConsole();
        var logger = LogManager.GetLogger("Chat");
        // The logger's own level does not filter output: the Debug line is printed although
        // IsLogging(Debug) is false. Callers can use IsLogging to skip costly work, but must not
        // count on the level to silence a logger.
        logger.LogLevel = LogLevel.Info;

        logger.Debug("detail");

        Assert.Equal("[Debug | Chat] detail", Assert.Single(console.Lines).Line);
        Assert.False(logger.IsLogging(LogLevel.Debug));
        Assert.True(logger.IsLogging(LogLevel.Info));

        // With its own level at Global, the logger answers from GlobalLogLevel. At Warn, Info is
        // refused and Error is allowed.
        logger.LogLevel = LogLevel.Global;
        LogManager.GlobalLogLevel = LogLevel.Warn;
        Assert.False(logger.IsLogging(LogLevel.Info));
        Assert.True(logger.IsLogging(LogLevel.Error));
    }

    [Theory]
    [InlineData(LogLevel.All, "All", ConsoleChannel.Plain)]
    [InlineData(LogLevel.Trace, "Trace", ConsoleChannel.Plain)]
    [InlineData(LogLevel.Debug, "Debug", ConsoleChannel.Plain)]
    [InlineData(LogLevel.Info, "Info", ConsoleChannel.Plain)]
    [InlineData(LogLevel.Warn, "Warn", ConsoleChannel.Warning)]
    [InlineData(LogLevel.Error, "Error", ConsoleChannel.Error)]
    [InlineData(LogLevel.Fatal, "Fatal", ConsoleChannel.Error)]
    public void ConsoleAppenderWritesTheLineOnTheLevelsChannel(LogLevel level, string name, ConsoleChannel channel)
    {
        // The appender is called directly, so neither Initialize nor the logger's Off level plays
        // a part. The number 42 also shows that a message need not be a string.
        LogAppenders.ConsoleAppender(new Logger("Spawner"), level, 42);
        var line = Assert.Single(console.Lines);
        Assert.Equal(channel, line.Channel);
        Assert.Equal($"[{name} | Spawner] 42", line.Line);
    }

    /// <summary>
    /// Global and Off serve as settings, not as severities of a message, so the appender drops a
    /// message that carries one of them.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Global)]
    [InlineData(LogLevel.Off)]
    public void ConsoleAppenderWritesNothingForGlobalAndOff(LogLevel level)
    {
        LogAppenders.ConsoleAppender(new Logger("x"), level, "never");
        Assert.Empty(console.Lines);
    }

    [Fact]
    public void SharedLogsFacadeWritesErrorsOnTheErrorChannelUnderItsName()
    {
        InitializeWithConsole();
        Logs.Error("disk full");
        // A null message prints as empty text, and the blank after the bracket stays.
        Logs.Info(null);
        Assert.Equal(new[]
        {
            (ConsoleChannel.Error, "[Error | Logs] disk full"),
            (ConsoleChannel.Plain, "[Info | Logs] "),
        }, console.Lines);
    }

    [Fact]
    public void MessagesLoggedWhileInitializeRunsArePrintedExactlyOnce()
    {
        // Four threads log 20 messages each (never more than the pool holds) while Initialize runs in the middle:
        // each message must reach the console once, whether it was pooled, caught mid-switch or logged after.
        for (var round = 0; round < 100; round++)
        {
            // Each round needs a manager that has not been initialized, or there would be no
            // switch from pooling to printing to test.
            LogManager.ResetForTests();
            // This capture takes over from the class's own for the round, so the checks below read
            // capture and not console.
            using var capture = new CapturingConsole();
            var loggers = Enumerable.Range(0, 4).Select(i => LogManager.GetLogger("T" + i)).ToArray();
            // Five participants: the four logging threads and the test thread, so that they all
            // start together.
            using var go = new Barrier(5);
            var threads = loggers.Select(logger => new Thread(() =>
            {
                go.SignalAndWait();
                for (var m = 0; m < 20; m++)
                {
                    logger.Info(logger.Name + "-" + m);
                    Thread.SpinWait(50);
                }
            })).ToArray();
            foreach (var t in threads)
                t.Start();
            go.SignalAndWait();
            // The delay grows from 0 to 3960 spins over the rounds, moving Initialize to different
            // points of the threads' work.
            Thread.SpinWait(round * 40);
            InitializeWithConsole();
            foreach (var t in threads)
                t.Join();

            var lines = capture.Lines.Select(l => l.Line).ToList();
            // Four times 20 gives 80. The distinct count shows a lost message and the plain count
            // a repeated one; the threads are joined first, so no line is still on its way.
            Assert.Equal(80, lines.Distinct().Count());
            Assert.Equal(80, lines.Count);
        }
    }

    [Fact]
    public void FailingAppenderDoesNotStopTheOthersOrTheCaller()
    {
        InitializeWithConsole();
        // The failing appender stands between the console appender and the collecting one, so its
        // exception must not end the loop over the handlers.
        LogManager.AddAppender((_, _, _) => throw new IOException("pipe closed"));
        var seen = new List<object?>();
        LogManager.AddAppender((_, _, message) => seen.Add(message));

        LogManager.GetLogger("Host").Info("still here");

        Assert.Equal(new object?[] { "still here" }, seen);
        Assert.Contains(console.Lines, l => l == (ConsoleChannel.Plain, "[Info | Host] still here"));
        // The failure is itself reported on the error channel. That makes at least two lines,
        // hence Contains and not Single.
        Assert.Contains(console.Lines, l => l.Channel == ConsoleChannel.Error && l.Line.Contains("pipe closed"));
    }
}
