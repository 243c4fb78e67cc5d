namespace Corvenet.Core;

/// <summary>Where log lines and the JSON parser's warnings are written.</summary>
public interface IApplicationConsole
{
    /// <summary>Writes one line on the given channel. May be called from several threads at once.</summary>
    void WriteLine(ConsoleChannel channel, string line);
}
