using Corvenet.Core;

namespace Corvenet.Services.Analytics;

/// <summary>Marks a dashboard connection as the reporting source <see cref="SourceId"/>.</summary>
public sealed class DashboardPeerExtension : IPeerExtension
{
    /// <summary>An extension for source <paramref name="sourecId"/> on <paramref name="peer"/>; both are required.</summary>
    public DashboardPeerExtension(string sourecId, IPeer peer)
    {
        if (string.IsNullOrEmpty(sourecId))
            throw new ArgumentNullException(nameof(sourecId));
        SourceId = sourecId;
        Peer = peer ?? throw new ArgumentNullException(nameof(peer));
    }

    /// <summary>The source id joined on this connection.</summary>
    public string SourceId { get; }

    /// <inheritdoc />
    public IPeer? Peer { get; }
}
