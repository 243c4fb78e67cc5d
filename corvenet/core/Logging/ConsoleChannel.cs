namespace Corvenet.Core;

/// <summary>The three channels of the application console.</summary>
public enum ConsoleChannel
{
    Plain,
    Warning,
    Error,
}
