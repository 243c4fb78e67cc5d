namespace Scalo.Engine.Net;

/// <summary>
/// A call from the server to one connection's copy of the object, with arguments <typeparamref name="TArgs"/>
/// (use a tuple for several). On a host, a call to the host's own connection runs at once on the shared copy.
/// </summary>
public sealed class TargetCall<TComponent, TArgs> : ClientSideCall<TComponent, TArgs> where TComponent : NetworkBehaviour
{
    private TargetCall(string name, Action<TComponent, TArgs> handler, NetChannel channel)
        : base(name, handler, RemoteCallKind.TargetCall, channel) { }

    /// <summary>Declares the call.</summary>
    public static TargetCall<TComponent, TArgs> Declare(string name, Action<TComponent, TArgs> handler, NetChannel channel = NetChannel.Reliable)
    {
        var c = new TargetCall<TComponent, TArgs>(name, handler, channel);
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

}

/// <summary>A call from the server to one connection's copy, without arguments.</summary>
public sealed class TargetCall<TComponent> : ClientSideCall<TComponent> where TComponent : NetworkBehaviour
{
    private TargetCall(string name, Action<TComponent> handler, NetChannel channel)
        : base(name, handler, RemoteCallKind.TargetCall, channel) { }

    /// <summary>Declares the call.</summary>
    public static TargetCall<TComponent> Declare(string name, Action<TComponent> handler, NetChannel channel = NetChannel.Reliable)
    {
        var c = new TargetCall<TComponent>(name, handler, channel);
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

}
