namespace Scalo.Engine.Net;

/// <summary>
/// A call without arguments from the server to every observing client's copy (the owner's skipped when
/// declared so). On a host it runs once on the shared copy. Declare it once as a static field.
/// </summary>
public sealed class ClientCall<TComponent> : ClientSideCall<TComponent> where TComponent : NetworkBehaviour
{
    private ClientCall(string name, Action<TComponent> handler, bool excludeOwner, NetChannel channel)
        : base(name, handler, RemoteCallKind.ClientCall, channel) => ExcludeOwner = excludeOwner;

    /// <summary>Declares the call.</summary>
    public static ClientCall<TComponent> Declare(string name, Action<TComponent> handler, bool excludeOwner = false, NetChannel channel = NetChannel.Reliable)
    {
        var c = new ClientCall<TComponent>(name, handler, excludeOwner, channel);
        Claim(c);
        return c;
    }

    /// <summary>Sends the call from the server's copy.</summary>
    public void Send(TComponent from)
    {
        if (!PrepareCall(from, out var server))
            return;
        var w = server.CallWriter;
        WriteHeader(w, from);
        if (SendToObservers(server, from, w))
            Run(from);
    }

}

/// <summary>
/// A call with arguments from the server to every observing client's copy (the owner's skipped when declared
/// so). On a host it runs once on the shared copy. Declare it once as a static field.
/// </summary>
public sealed class ClientCall<TComponent, TArgs> : ClientSideCall<TComponent, TArgs> where TComponent : NetworkBehaviour
{
    private ClientCall(string name, Action<TComponent, TArgs> handler, bool excludeOwner, NetChannel channel)
        : base(name, handler, RemoteCallKind.ClientCall, channel) => ExcludeOwner = excludeOwner;

    /// <summary>Declares the call.</summary>
    public static ClientCall<TComponent, TArgs> Declare(string name, Action<TComponent, TArgs> handler, bool excludeOwner = false, NetChannel channel = NetChannel.Reliable)
    {
        var c = new ClientCall<TComponent, TArgs>(name, handler, excludeOwner, channel);
        Claim(c);
        return c;
    }

    /// <summary>Sends the call from the server's copy.</summary>
    public void Send(TComponent from, TArgs args)
    {
        if (!PrepareCall(from, out var server))
            return;
        var w = server.CallWriter;
        WriteHeader(w, from);
        if (WriteArguments(w, from, args) && SendToObservers(server, from, w))
            Run(from, args);
    }

}
