/*
 * Provides the server modules that the hosting tests attach to game objects, each showing one
 * behaviour: answering, depending on another module, lacking a dependency, failing, or blocking
 * during initialization. Dependencies are declared in Awake and handlers registered in Initialize,
 * which the server calls. The static On properties return delegates that add the module to a given
 * object.
 */
using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Net.Tests.Hosting;

/// <summary>A module that answers "Echo" requests, and one that throws from its handler.</summary>
internal sealed class EchoModule : BaseServerModule
{
    public static readonly ushort EchoOp = "TestEcho".ToUint16Hash();
    public static readonly ushort ThrowOp = "TestThrow".ToUint16Hash();
    public static readonly ushort PushOp = "TestPush".ToUint16Hash();

    public override void Initialize(IServer server)
    {
        server.RegisterMessageHandler(EchoOp, m => m.Respond(m.AsBytes(), ResponseStatus.Success));
        // Throws without responding, so whatever the client receives was produced by the server's
        // own error handling.
        server.RegisterMessageHandler(ThrowOp, _ => throw new InvalidOperationException("handler broke"));
        // Answers, then sends the payload back as a plain message of PushOp.
        server.RegisterMessageHandler(PushOp, m =>
        {
            m.Respond(ResponseStatus.Success);
            m.Peer.SendMessage(MessageHelper.Create(PushOp, m.AsBytes()), DeliveryMethod.Reliable);
        });
    }

    public static Func<GameObject, BaseServerModule> On => go => go.AddComponent<EchoModule>();
}

internal sealed class NeedsEchoModule : BaseServerModule
{
    public bool Initialized { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        // Declared in Awake so that the dependency is known before the server works out the order
        // of initialization.
        AddDependency<EchoModule>();
    }

    /// <summary>
    /// Becomes true only if the server can already hand out the EchoModule at this point.
    /// </summary>
    public override void Initialize(IServer server) => Initialized = server.GetModule<EchoModule>() != null;
}

internal sealed class MissingDependencyModule : BaseServerModule
{
    protected override void Awake()
    {
        base.Awake();
        // No module in these tests provides this type, so the requirement is never met and the
        // server has to leave the module out.
        AddDependency<IDisposable>();
    }

    public override void Initialize(IServer server) { }
}

internal sealed class BrokenModule : BaseServerModule
{
    public override void Initialize(IServer server) => throw new InvalidOperationException("module broke");
}

/// <summary>An echo module whose initialization waits for the test: holds the server in its start-up gap.</summary>
internal sealed class GatedEchoModule : BaseServerModule
{
    /// <summary>
    /// Set by the module when its initialization begins; Release is set by the test to let it go
    /// on. Both are static, so a test has to reset them before it starts a host.
    /// </summary>
    public static readonly ManualResetEventSlim Initializing = new();
    public static readonly ManualResetEventSlim Release = new();

    public override void Initialize(IServer server)
    {
        Initializing.Set();
        // Continues after 15 seconds even without the signal, so a failed test cannot block the
        // loop for good. The handler is registered only afterwards.
        Release.Wait(TimeSpan.FromSeconds(15));
        server.RegisterMessageHandler(EchoModule.EchoOp, m => m.Respond(m.AsBytes(), ResponseStatus.Success));
    }

    public static Func<GameObject, BaseServerModule> On => go => go.AddComponent<GatedEchoModule>();
}
