namespace Scalo.Engine.Net;

/// <summary>How a message travels.</summary>
public enum NetChannel : byte
{
    /// <summary>Arrives once, in the order sent (state, commands, calls, the layer's own messages).</summary>
    Reliable = 0,

    /// <summary>May be lost or reordered; each batch fits one packet (transform updates).</summary>
    Unreliable = 1,
}
