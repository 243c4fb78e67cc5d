namespace Corvenet.Core;

/// <summary>The direction of counted traffic.</summary>
public enum TrafficType
{
    /// <summary>Received bytes.</summary>
    Incoming = 0,

    /// <summary>Sent bytes.</summary>
    Outgoing = 1,
}
