using System.Collections.Concurrent;
using Corvenet.Core;

namespace Corvenet.Services.Analytics;

/// <summary>
/// The dashboard server's module: accepts reporting sources and keeps the latest system, server and module reports
/// of each, forgetting a source <see cref="RemovalDelaySeconds"/> after its connection closes unless it joins again.
/// Only servers report: a join needs a permission level above 0, and a report counts only for the id joined on its
/// own connection, so one source cannot overwrite another's. Requests arrive on connection threads; the delayed
/// removal runs on the main thread.
/// </summary>
public class DashboardModule : BaseServerModule
{
    /// <summary>How long a closed source's reports are kept for its return.</summary>
    public const float RemovalDelaySeconds = 10f;

    private readonly object _sourcesLock = new();
    private readonly Dictionary<string, DashboardPeerExtension> registeredSources = new(StringComparer.Ordinal);
    private readonly HashSet<string> sourcesToRemove = new(StringComparer.Ordinal);

    /// <summary>The latest machine report of each source.</summary>
    public ConcurrentDictionary<string, SystemInfoPacket> SystemInfo { get; } = new(StringComparer.Ordinal);

    /// <summary>The latest host report of each source.</summary>
    public ConcurrentDictionary<string, ServerInfoPacket> ServerInfo { get; } = new(StringComparer.Ordinal);

    /// <summary>The module reports of each source, one per module name. Lock the list to read or change it.</summary>
    public ConcurrentDictionary<string, List<ModuleInfoPacket>> ModulesInfo { get; } = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        server.RegisterMessageHandler(CvnOpCodes.JoinDashboard, Guarded(OnJoinDashboard));
        server.RegisterMessageHandler(CvnOpCodes.SystemInfo, Guarded(OnSystemInfo));
        server.RegisterMessageHandler(CvnOpCodes.ServerInfo, Guarded(OnServerInfo));
        server.RegisterMessageHandler(CvnOpCodes.ModulesInfo, Guarded(OnModulesInfo));
    }

    private IncommingMessageHandler Guarded(Action<IIncomingMessage> handler) => message =>
    {
        try
        {
            handler(message);
        }
        catch (Exception e)
        {
            logger.Error(e);
            message.Respond("The dashboard could not handle the report", ResponseStatus.Error);
        }
    };

    private static bool IsServer(IPeer peer) =>
        peer.GetExtension<SecurityInfoPeerExtension>() is { PermissionLevel: > 0 };

    private void OnJoinDashboard(IIncomingMessage message)
    {
        var peer = message.Peer;
        if (!IsServer(peer))
        {
            message.Respond("Insufficient permissions", ResponseStatus.Unauthorized);
            return;
        }
        if (peer.GetExtension<DashboardPeerExtension>() != null)
        {
            message.Respond(ResponseStatus.Success);
            return;
        }
        var id = message.AsString(string.Empty);
        if (string.IsNullOrEmpty(id))
        {
            message.Respond("sourceId cannot be empty", ResponseStatus.Error);
            return;
        }
        var extension = new DashboardPeerExtension(id, peer);
        lock (_sourcesLock)
        {
            sourcesToRemove.Remove(id);
            registeredSources[id] = extension;
            SystemInfo.TryAdd(id, new SystemInfoPacket { Id = id });
            ServerInfo.TryAdd(id, new ServerInfoPacket { Id = id });
            ModulesInfo.TryAdd(id, []);
        }
        peer.AddExtension(extension);
        peer.OnConnectionCloseEvent += OnSourceClosed;
        logger.Info($"Source {id} successfully registered");
        message.Respond(ResponseStatus.Success);
    }

    // The id the report names must be the one joined on this connection.
    private bool CheckSource(IIncomingMessage message, string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            message.Respond("Source Id cannot be empty", ResponseStatus.Error);
            return false;
        }
        var joined = message.Peer.GetExtension<DashboardPeerExtension>();
        bool registered;
        lock (_sourcesLock)
            registered = joined != null && joined.SourceId == id && registeredSources.ContainsKey(id);
        if (!registered)
        {
            message.Respond("Source with id " + id + " is not registered", ResponseStatus.Error);
            return false;
        }
        return true;
    }

    private void OnSystemInfo(IIncomingMessage message)
    {
        var packet = message.AsPacket<SystemInfoPacket>();
        if (!CheckSource(message, packet.Id))
            return;
        SystemInfo[packet.Id] = packet;
        message.Respond(ResponseStatus.Success);
    }

    private void OnServerInfo(IIncomingMessage message)
    {
        var packet = message.AsPacket<ServerInfoPacket>();
        if (!CheckSource(message, packet.Id))
            return;
        ServerInfo[packet.Id] = packet;
        message.Respond(ResponseStatus.Success);
    }

    private void OnModulesInfo(IIncomingMessage message)
    {
        var packet = message.AsPacket<ModuleInfoPacket>();
        if (!CheckSource(message, packet.Id))
            return;
        var list = ModulesInfo.GetOrAdd(packet.Id, _ => []);
        lock (list)
        {
            var index = list.FindIndex(m => m.Module == packet.Module);
            if (index >= 0)
                list[index] = packet;
            else
                list.Add(packet);
        }
        message.Respond(ResponseStatus.Success);
    }

    private void OnSourceClosed(IPeer peer)
    {
        peer.OnConnectionCloseEvent -= OnSourceClosed;
        var extension = peer.GetExtension<DashboardPeerExtension>();
        if (extension == null)
            return;
        var id = extension.SourceId;
        lock (_sourcesLock)
        {
            // A source that already joined again on a new connection stays.
            if (!registeredSources.TryGetValue(id, out var current) || !ReferenceEquals(current, extension)
                || !sourcesToRemove.Add(id))
                return;
        }
        CvnTimer.RunInMainThread(() => CvnTimer.WaitForRealtimeSeconds(RemovalDelaySeconds, () => RemoveIfPending(id)));
    }

    private void RemoveIfPending(string id)
    {
        lock (_sourcesLock)
        {
            if (!sourcesToRemove.Remove(id))
                return;
            registeredSources.Remove(id);
            SystemInfo.TryRemove(id, out _);
            ServerInfo.TryRemove(id, out _);
            ModulesInfo.TryRemove(id, out _);
        }
    }
}
