namespace Corvenet.Core;

/// <summary>
/// The process's console: plain lines on standard output, warnings and errors on standard error (so a server's
/// problems stand out from its chatter when the two streams are split).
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
                Console.Error.WriteLine(line);
                break;
            default:
                Console.Out.WriteLine(line);
                break;
        }
    }
}
