namespace Scalo.Engine.Net;

/// <summary>What a call to every client and a call to one connection share: the handler, run on a client's copy.</summary>
public abstract class ClientSideCall<TComponent, TArgs> : RemoteCall where TComponent : NetworkBehaviour
{
    private readonly Action<TComponent, TArgs> handler;

    private protected ClientSideCall(string name, Action<TComponent, TArgs> handler, RemoteCallKind kind, NetChannel channel)
        : base(typeof(TComponent), name, kind, channel)
    {
        if (!NetCodec<TArgs>.IsKnown)
            throw new InvalidOperationException($"No network codec for the arguments of {name} ({typeof(TArgs).Name}).");
        this.handler = handler ?? throw new ArgumentNullException(nameof(handler));
    }

    /// <summary>Runs the handler on this copy (logs an error where no client is active).</summary>
    public void Run(TComponent target, TArgs args)
    {
        if (SideIsActive(target))
            handler(target, args);
    }

    internal override bool Accepts(NetworkBehaviour target) => target is TComponent;

    internal override void InvokeFromWire(NetworkBehaviour target, NetworkReader reader, NetworkConnection sender)
    {
        var args = NetCodec<TArgs>.Read(reader);
        Run((TComponent)target, args);
    }
}

/// <summary>The same without arguments.</summary>
public abstract class ClientSideCall<TComponent> : RemoteCall where TComponent : NetworkBehaviour
{
    private readonly Action<TComponent> handler;

    private protected ClientSideCall(string name, Action<TComponent> handler, RemoteCallKind kind, NetChannel channel)
        : base(typeof(TComponent), name, kind, channel) => this.handler = handler ?? throw new ArgumentNullException(nameof(handler));

    /// <summary>Runs the handler on this copy (logs an error where no client is active).</summary>
    public void Run(TComponent target)
    {
        if (SideIsActive(target))
            handler(target);
    }

    internal override bool Accepts(NetworkBehaviour target) => target is TComponent;

    internal override void InvokeFromWire(NetworkBehaviour target, NetworkReader reader, NetworkConnection sender) => Run((TComponent)target);
}
