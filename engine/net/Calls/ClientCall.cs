namespace Scalo.Engine.Net;

/// <summary>
/// A call without arguments from the server to every observing client's copy (the owner's skipped when
/// declared so). On a host it runs once on the shared copy. Declare it once as a static field.
/// </summary>
public sealed class ClientCall<TComponent> : RemoteCall where TComponent : NetworkBehaviour
{
    private readonly Action<TComponent> handler;

    private ClientCall(string name, Action<TComponent> handler, bool excludeOwner, NetChannel channel)
        : base(typeof(TComponent), name, RemoteCallKind.ClientCall, channel)
    {
        this.handler = handler;
        ExcludeOwner = excludeOwner;
    }

    /// <summary>Declares the call.</summary>
    public static ClientCall<TComponent> Declare(string name, Action<TComponent> handler, bool excludeOwner = false, NetChannel channel = NetChannel.Reliable)
    {
        var c = new ClientCall<TComponent>(name, handler ?? throw new ArgumentNullException(nameof(handler)), excludeOwner, channel);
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

    /// <summary>Runs the handler on this copy (logs an error where no client is active).</summary>
    public void Run(TComponent target)
    {
        if (SideIsActive(target))
            handler(target);
    }

    internal override void InvokeFromWire(NetworkBehaviour target, NetworkReader reader, NetworkConnection sender) => Run((TComponent)target);
}

/// <summary>
/// A call with arguments from the server to every observing client's copy (the owner's skipped when declared
/// so). On a host it runs once on the shared copy. Declare it once as a static field.
/// </summary>
public sealed class ClientCall<TComponent, TArgs> : RemoteCall where TComponent : NetworkBehaviour
{
    private readonly Action<TComponent, TArgs> handler;

    private ClientCall(string name, Action<TComponent, TArgs> handler, bool excludeOwner, NetChannel channel)
        : base(typeof(TComponent), name, RemoteCallKind.ClientCall, channel)
    {
        this.handler = handler;
        ExcludeOwner = excludeOwner;
    }

    /// <summary>Declares the call.</summary>
    public static ClientCall<TComponent, TArgs> Declare(string name, Action<TComponent, TArgs> handler, bool excludeOwner = false, NetChannel channel = NetChannel.Reliable)
    {
        if (!NetCodec<TArgs>.IsKnown)
            throw new InvalidOperationException($"No network codec for the arguments of {name} ({typeof(TArgs).Name}).");
        var c = new ClientCall<TComponent, TArgs>(name, handler ?? throw new ArgumentNullException(nameof(handler)), excludeOwner, channel);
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

    /// <summary>Runs the handler on this copy (logs an error where no client is active).</summary>
    public void Run(TComponent target, TArgs args)
    {
        if (SideIsActive(target))
            handler(target, args);
    }

    internal override void InvokeFromWire(NetworkBehaviour target, NetworkReader reader, NetworkConnection sender)
    {
        var args = NetCodec<TArgs>.Read(reader);
        Run((TComponent)target, args);
    }
}
