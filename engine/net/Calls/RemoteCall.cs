using System.Runtime.CompilerServices;

namespace Scalo.Engine.Net;

/// <summary>What a remote call is.</summary>
public enum RemoteCallKind : byte
{
    /// <summary>Client to server, on the server's copy.</summary>
    Command,

    /// <summary>Server to every observing client (with or without the owner).</summary>
    ClientCall,

    /// <summary>Server to one connection.</summary>
    TargetCall,
}

/// <summary>
/// A command or call declared by a component type. Its wire id is a stable hash of the component's full type
/// name and the call's name, the same in every process; two declarations with one id are refused.
/// </summary>
public abstract class RemoteCall
{
    private protected RemoteCall(Type componentType, string name, RemoteCallKind kind, NetChannel channel)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ComponentType = componentType;
        Name = name;
        Kind = kind;
        Channel = channel;
        FullName = (componentType.FullName ?? componentType.Name) + "." + name;
        Id = StableHash.Hash32(FullName);
    }

    /// <summary>The declaring component type.</summary>
    public Type ComponentType { get; }

    /// <summary>The call's name (as the logs show it).</summary>
    public string Name { get; }

    /// <summary>Type and name, from which the id is derived.</summary>
    public string FullName { get; }

    /// <summary>The wire id.</summary>
    public uint Id { get; }

    /// <summary>What kind of call this is.</summary>
    public RemoteCallKind Kind { get; }

    /// <summary>The channel it travels on.</summary>
    public NetChannel Channel { get; }

    /// <summary>Commands: only the owner's client may send it (true unless declared otherwise).</summary>
    public bool RequiresAuthority { get; private protected init; } = true;

    /// <summary>Client calls: the owner's client is skipped.</summary>
    public bool ExcludeOwner { get; private protected init; }

    internal abstract void InvokeFromWire(NetworkBehaviour target, NetworkReader reader, NetworkConnection sender);

    /// <summary>Whether <paramref name="target"/> is of the declaring type (a plain type test, no reflection per call).</summary>
    internal abstract bool Accepts(NetworkBehaviour target);

    /// <summary>Checks the side before a handler runs; logs the error the wrong side gets.</summary>
    private protected bool SideIsActive(NetworkBehaviour target)
    {
        var id = target.Identity;
        if (Kind == RemoteCallKind.Command ? id is { IsServer: true, Server.Active: true } : id is { IsClient: true, Client.Active: true })
            return true;
        WrongSide(target);
        return false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WrongSide(NetworkBehaviour target)
        => target.Host.Log.Error(Kind == RemoteCallKind.Command ? $"Command {Name} called on client." : $"RPC {Name} called on server.");

    /// <summary>Client side of a command: false (logged) where it cannot be sent; true with the host flag where it runs here.</summary>
    private protected bool PrepareCommand(NetworkBehaviour from, out bool runHere)
    {
        runHere = false;
        var id = from.Identity;
        var client = id?.Client;
        if (id is null || !id.IsSpawned || client is not { Active: true, IsConnected: true })
        {
            from.Host.Log.Warning($"Command {Name} sent where no client is connected; dropped.");
            return false;
        }
        if (RequiresAuthority && !id.IsOwned)
        {
            from.Host.Log.Warning($"Command {Name} on '{from.Name}' sent by a client that does not own it; dropped.");
            return false;
        }
        if (client.IsHost)
        {
            runHere = true;
            return true;
        }
        client.SyncNow(id);
        return true;
    }

    /// <summary>Writes the call's header into <paramref name="w"/>; the arguments follow.</summary>
    private protected void WriteHeader(NetworkWriter w, NetworkBehaviour target)
    {
        w.Reset();
        w.WriteCallHeader(target.NetId, (byte)target.ComponentIndex, Id);
    }

    /// <summary>Server side of a call: false (logged) where no server is active.</summary>
    private protected bool PrepareCall(NetworkBehaviour from, out NetworkServer server)
    {
        server = null!;
        var id = from.Identity;
        if (id is null || !id.IsSpawned || !id.IsServer || id.Server is not { Active: true } s)
        {
            from.Host.Log.Warning($"RPC {Name} sent where no server is active; dropped.");
            return false;
        }
        server = s;
        s.SyncNow(id);
        return true;
    }

    /// <summary>Sends the written call to every ready remote observer (skipping the owner when excluded); true when the host's copy runs it too.</summary>
    private protected bool SendToObservers(NetworkServer server, NetworkBehaviour from, NetworkWriter w)
    {
        var id = from.Identity!;
        var owner = id.ConnectionToClient;
        bool runHere = false;
        foreach (var c in server.Connections.Values)
        {
            if (!c.IsReady || (ExcludeOwner && c == owner))
                continue;
            if (c.IsLocal)
                runHere = true;
            else
                c.SendRaw(NetworkMessageId<CallMessage>.Id, w.Span, Channel);
        }
        return runHere;
    }

    /// <summary>
    /// Server side of a call to one connection: null when nothing is to be sent (logged where it cannot be,
    /// <paramref name="runHere"/> for a host's own connection); else the writer with the call's header.
    /// </summary>
    private protected NetworkWriter? PrepareTargetCall(NetworkBehaviour from, NetworkConnection? target, out bool runHere)
    {
        runHere = false;
        if (target is null)
        {
            from.Host.Log.Warning($"RPC {Name} has no connection to go to; dropped.");
            return null;
        }
        if (!PrepareCall(from, out var server))
            return null;
        if (target.IsLocal)
        {
            runHere = true;
            return null;
        }
        var w = server.CallWriter;
        WriteHeader(w, from);
        return w;
    }

    /// <summary>Appends the arguments; false (logged, nothing sent) when a value cannot travel (a non-finite float, a long string).</summary>
    private protected bool WriteArguments<TArgs>(NetworkWriter w, NetworkBehaviour from, TArgs args)
    {
        try
        {
            NetCodec<TArgs>.Write(w, args);
            return true;
        }
        catch (Exception e)
        {
            from.Host.Log.Exception(e, $"Writing the arguments of {(Kind == RemoteCallKind.Command ? "command" : "RPC")} {Name} failed; it was not sent");
            return false;
        }
    }

    internal static void Claim(RemoteCall call) => RemoteCalls.Add(call);
}

/// <summary>Every declared call by id (definitions are immutable, so hosts share them).</summary>
internal static class RemoteCalls
{
    private static readonly object Gate = new();
    private static volatile Dictionary<uint, RemoteCall> byId = new();

    public static void Add(RemoteCall call)
    {
        lock (Gate)
        {
            if (byId.TryGetValue(call.Id, out var other))
                throw new InvalidOperationException(other.FullName == call.FullName
                    ? $"{call.FullName} is declared twice."
                    : $"{other.FullName} and {call.FullName} share the call id {call.Id}; rename one of them.");
            var copy = new Dictionary<uint, RemoteCall>(byId) { [call.Id] = call };
            byId = copy;
        }
    }

    public static RemoteCall? Find(uint id) => byId.TryGetValue(id, out var c) ? c : null;
}
