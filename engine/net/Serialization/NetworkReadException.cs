namespace Scalo.Engine.Net;

/// <summary>Bytes from the wire that do not form a valid value: too short, a bad length, a non-finite number.</summary>
public sealed class NetworkReadException : Exception
{
    /// <summary>Makes the exception with a reason.</summary>
    public NetworkReadException(string message) : base(message) { }
}
