namespace Corvenet.Core;

/// <summary>
/// The process's console: plain lines on standard output, warnings and errors on standard error (so a server's
/// problems stand out from its chatter when the two streams are split); an exception's trace in a line collapses into
/// the place it came from.
/// </summary>
public sealed class StandardApplicationConsole : IApplicationConsole
{
    /// <inheritdoc />
    public void WriteLine(ConsoleChannel channel, string line)
    {
        switch (channel)
        {
            case ConsoleChannel.Warning:
            case ConsoleChannel.Error:
                Console.Error.WriteLine(Scalo.Engine.ConsoleLine.Of(line));
                break;
            default:
                Console.Out.WriteLine(line);
                break;
        }
    }
}
