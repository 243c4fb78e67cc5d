namespace Corvenet.Views;

/// <summary>A picture that could not be downloaded or decoded; the message says why, for the log.</summary>
public sealed class RemoteImageException(string message) : Exception(message);
