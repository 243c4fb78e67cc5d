namespace Scalo.Engine.Net;

/// <summary>
/// A call from the server to one connection's copy of the object, with arguments <typeparamref name="TArgs"/>
/// (use a tuple for several). On a host, a call to the host's own connection runs at once on the shared copy.
/// </summary>
public sealed class TargetCall<TComponent, TArgs> : RemoteCall where TComponent : NetworkBehaviour
{
    private readonly Action<TComponent, TArgs> handler;

    private TargetCall(string name, Action<TComponent, TArgs> handler, NetChannel channel)
        : base(typeof(TComponent), name, RemoteCallKind.TargetCall, channel) => this.handler = handler;

    /// <summary>Declares the call.</summary>
    public static TargetCall<TComponent, TArgs> Declare(string name, Action<TComponent, TArgs> handler, NetChannel channel = NetChannel.Reliable)
    {
        if (!NetCodec<TArgs>.IsKnown)
            throw new InvalidOperationException($"No network codec for the arguments of {name} ({typeof(TArgs).Name}).");
        var c = new TargetCall<TComponent, TArgs>(name, handler ?? throw new ArgumentNullException(nameof(handler)), channel);
        Claim(c);
        return c;
    }

    /// <summary>Sends the call from the server's copy to <paramref name="target"/>.</summary>
    public void Send(TComponent from, NetworkConnection? target, TArgs args)
    {
        var w = PrepareTargetCall(from, target, out bool runHere);
        if (runHere)
            Run(from, args);
        if (w is not null && WriteArguments(w, from, args))
            target!.SendRaw(NetworkMessageId<CallMessage>.Id, w.Span, Channel);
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

/// <summary>A call from the server to one connection's copy, without arguments.</summary>
public sealed class TargetCall<TComponent> : RemoteCall where TComponent : NetworkBehaviour
{
    private readonly Action<TComponent> handler;

    private TargetCall(string name, Action<TComponent> handler, NetChannel channel)
        : base(typeof(TComponent), name, RemoteCallKind.TargetCall, channel) => this.handler = handler;

    /// <summary>Declares the call.</summary>
    public static TargetCall<TComponent> Declare(string name, Action<TComponent> handler, NetChannel channel = NetChannel.Reliable)
    {
        var c = new TargetCall<TComponent>(name, handler ?? throw new ArgumentNullException(nameof(handler)), channel);
        Claim(c);
        return c;
    }

    /// <summary>Sends the call from the server's copy to <paramref name="target"/>.</summary>
    public void Send(TComponent from, NetworkConnection? target)
    {
        var w = PrepareTargetCall(from, target, out bool runHere);
        if (runHere)
            Run(from);
        if (w is not null)
            target!.SendRaw(NetworkMessageId<CallMessage>.Id, w.Span, Channel);
    }

    /// <summary>Runs the handler on this copy (logs an error where no client is active).</summary>
    public void Run(TComponent target)
    {
        if (SideIsActive(target))
            handler(target);
    }

    internal override void InvokeFromWire(NetworkBehaviour target, NetworkReader reader, NetworkConnection sender) => Run((TComponent)target);
}
