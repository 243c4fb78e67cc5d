namespace Scalo.Engine.Tests.Logging;

/// <summary>What the terminal shows of a logged line: one line naming the message and where it came from, never a bare trace.</summary>
public class ConsoleLineTests
{
    private static Exception Thrown()
    {
        try
        {
            Throwing.Fail();
            return null!;
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    private static class Throwing
    {
        public static void Fail() => throw new InvalidOperationException("the chest has no routine");
    }

    [Theory]
    [InlineData("Room registered successfully", "", "Room registered successfully")]
    // A message with an exception's text in it (a "{e}" in an error line): the frames collapse into the first one.
    [InlineData("A listener failed: System.InvalidOperationException: boom\n   at Game.Chest.Refresh(Int32 n) in /src/Chest.cs:line 12\n   at Game.Chest.Load()",
        "", "A listener failed: System.InvalidOperationException: boom (at Game.Chest.Refresh)")]
    [InlineData("outer: System.Exception: a (System.IO.IOException: b)\r\n ---> System.IO.IOException: b\r\n   at X.Y.Z()\r\n   --- End of inner exception stack trace ---\r\n   at X.Y.W()",
        "", "outer: System.Exception: a (System.IO.IOException: b) ---> System.IO.IOException: b (at X.Y.Z)")]
    // The place comes from the entry's trace when the message has none; the logging helpers' own frames are skipped.
    [InlineData("Chest: InvalidOperationException: inactive", "   at System.Environment.get_StackTrace()\n   at Scalo.Engine.EngineLog.Error(String m)\n   at Game.Chest.Start()",
        "Chest: InvalidOperationException: inactive (at Game.Chest.Start)")]
    // A line that only looks like a frame (no indent) is text.
    [InlineData("at the finish line", "", "at the finish line")]
    public void A_line_keeps_its_message_and_names_its_source_without_the_trace(string message, string trace, string shown) =>
        Assert.Equal(shown, ConsoleLine.Of(message, trace));

    [Fact]
    public void A_logged_exception_reaches_the_terminal_as_one_line_with_its_message_and_source()
    {
        var e = Thrown();
        var log = new EngineLog();
        var console = new StringWriter();
        var before = Console.Error;
        LogEntry? seen = null;
        log.MessageLogged += entry => seen = entry;
        Console.SetError(console);
        try
        {
            log.Exception(e, "Chest");
        }
        finally
        {
            Console.SetError(before);
        }
        var line = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Chest: InvalidOperationException: the chest has no routine", line);
        Assert.Contains("(at Scalo.Engine.Tests.Logging.ConsoleLineTests.Throwing.Fail)", line);
        // Subscribers still get the whole trace.
        Assert.Contains("   at ", seen!.Value.StackTrace);
    }
}
