namespace Scalo.Engine.Net;

/// <summary>
/// A command without arguments: sent by a client on its copy, run on the server's copy with the sender's
/// connection. Declare it once as a static field of the component.
/// </summary>
/// <example><code>
/// static readonly Command&lt;HeartBeat&gt; Beat = Command&lt;HeartBeat&gt;.Declare("ToServerHeartBeat", static (self, sender) => self.timer = 0);
/// public void SendHeartbeat() => Beat.Send(this);
/// </code></example>
public sealed class Command<TComponent> : RemoteCall where TComponent : NetworkBehaviour
{
    private readonly Action<TComponent, NetworkConnection> handler;

    private Command(string name, Action<TComponent, NetworkConnection> handler, bool requiresAuthority, NetChannel channel)
        : base(typeof(TComponent), name, RemoteCallKind.Command, channel)
    {
        this.handler = handler;
        RequiresAuthority = requiresAuthority;
    }

    /// <summary>Declares the command; <paramref name="requiresAuthority"/> false lets any ready client send it.</summary>
    public static Command<TComponent> Declare(string name, Action<TComponent, NetworkConnection> handler, bool requiresAuthority = true, NetChannel channel = NetChannel.Reliable)
    {
        var c = new Command<TComponent>(name, handler ?? throw new ArgumentNullException(nameof(handler)), requiresAuthority, channel);
        Claim(c);
        return c;
    }

    /// <summary>Sends the command from this client's copy (on a host it runs at once on the shared copy).</summary>
    public void Send(TComponent from)
    {
        if (!PrepareCommand(from, out bool runHere))
            return;
        if (runHere)
        {
            Run(from, from.Identity!.Server!.LocalConnection!);
            return;
        }
        var client = from.Identity!.Client!;
        var w = client.CallWriter;
        WriteHeader(w, from);
        client.Connection!.SendRaw(NetworkMessageId<CallMessage>.Id, w.Span, Channel);
    }

    /// <summary>Runs the handler as if the command arrived from <paramref name="sender"/> (logs an error where no server is active).</summary>
    public void Run(TComponent target, NetworkConnection sender)
    {
        if (SideIsActive(target))
            handler(target, sender);
    }

    internal override bool Accepts(NetworkBehaviour target) => target is TComponent;

    internal override void InvokeFromWire(NetworkBehaviour target, NetworkReader reader, NetworkConnection sender) => Run((TComponent)target, sender);
}

/// <summary>
/// A command with arguments <typeparamref name="TArgs"/> (one value, or a tuple of up to four, each with a
/// <see cref="NetCodec{T}"/>): sent by a client, run on the server's copy with the sender's connection.
/// </summary>
/// <example><code>
/// static readonly Command&lt;Movement, (bool Walking, bool Running)&gt; UpdateState =
///     Command&lt;Movement, (bool, bool)&gt;.Declare("CmdUpdateMovementState", static (self, a, sender) => self.Store(a.Walking, a.Running));
/// UpdateState.Send(this, (walking, running));
/// </code></example>
public sealed class Command<TComponent, TArgs> : RemoteCall where TComponent : NetworkBehaviour
{
    private readonly Action<TComponent, TArgs, NetworkConnection> handler;

    private Command(string name, Action<TComponent, TArgs, NetworkConnection> handler, bool requiresAuthority, NetChannel channel)
        : base(typeof(TComponent), name, RemoteCallKind.Command, channel)
    {
        this.handler = handler;
        RequiresAuthority = requiresAuthority;
    }

    /// <summary>Declares the command; <paramref name="requiresAuthority"/> false lets any ready client send it.</summary>
    public static Command<TComponent, TArgs> Declare(string name, Action<TComponent, TArgs, NetworkConnection> handler, bool requiresAuthority = true, NetChannel channel = NetChannel.Reliable)
    {
        if (!NetCodec<TArgs>.IsKnown)
            throw new InvalidOperationException($"No network codec for the arguments of {name} ({typeof(TArgs).Name}).");
        var c = new Command<TComponent, TArgs>(name, handler ?? throw new ArgumentNullException(nameof(handler)), requiresAuthority, channel);
        Claim(c);
        return c;
    }

    /// <summary>Sends the command from this client's copy (on a host it runs at once on the shared copy).</summary>
    public void Send(TComponent from, TArgs args)
    {
        if (!PrepareCommand(from, out bool runHere))
            return;
        if (runHere)
        {
            Run(from, args, from.Identity!.Server!.LocalConnection!);
            return;
        }
        var client = from.Identity!.Client!;
        var w = client.CallWriter;
        WriteHeader(w, from);
        if (WriteArguments(w, from, args))
            client.Connection!.SendRaw(NetworkMessageId<CallMessage>.Id, w.Span, Channel);
    }

    /// <summary>Writes the call message's payload (target, call id, arguments) into <paramref name="w"/>, reset first.</summary>
    internal void Encode(NetworkWriter w, TComponent from, TArgs args)
    {
        WriteHeader(w, from);
        NetCodec<TArgs>.Write(w, args);
    }

    /// <summary>Runs the handler as if the command arrived from <paramref name="sender"/> (logs an error where no server is active).</summary>
    public void Run(TComponent target, TArgs args, NetworkConnection sender)
    {
        if (SideIsActive(target))
            handler(target, args, sender);
    }

    internal override bool Accepts(NetworkBehaviour target) => target is TComponent;

    internal override void InvokeFromWire(NetworkBehaviour target, NetworkReader reader, NetworkConnection sender)
    {
        var args = NetCodec<TArgs>.Read(reader);
        Run((TComponent)target, args, sender);
    }
}
