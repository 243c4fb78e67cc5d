using Scalo.Engine;
using Scalo.Engine.Rendering;
using Zendri.Framework.Runtime;

namespace Scalo.Game.Shell.Widgets;

/// <summary>Publishes its object's camera rig as the host's shared one. Main thread.</summary>
public sealed class VirtualCameraInstance : Component
{
    private sealed class State
    {
        public VirtualCamera? Instance;
    }

    /// <summary>The current host's published rig, or null.</summary>
    public static VirtualCamera? Instance =>
        HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State()).Instance is { IsDestroyed: false } v ? v : null;

    /// <inheritdoc />
    protected override void Awake() => HostLocal<State>.GetOrCreate(Host, static _ => new State()).Instance = GetComponent<VirtualCamera>();
}

/// <summary>Marks the gameplay camera rig; no behaviour.</summary>
public sealed class VirtualCameraMain : Component
{
}
