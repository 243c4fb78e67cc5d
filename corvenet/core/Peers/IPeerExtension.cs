namespace Corvenet.Core;

/// <summary>Per-connection state that other parts attach to a peer (security record, signed-in user, profile).</summary>
public interface IPeerExtension
{
    /// <summary>The peer the extension belongs to.</summary>
    IPeer? Peer { get; }
}
