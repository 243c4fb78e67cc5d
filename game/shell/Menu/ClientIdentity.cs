using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// Clears what an earlier visit of the menu left behind (the in-room client's connection, the unique objects it
/// registered) and registers this visit's unique objects for the next. Main thread.
/// </summary>
public sealed class ClientIdentity : Component
{
    private sealed class State
    {
        public readonly List<GameObject> InitializedGameObjects = new();
    }

    /// <summary>This visit's unique objects, set in the scene.</summary>
    public List<GameObject> uniqueObjects = new();

    /// <summary>The unique objects registered by the last visit.</summary>
    public static IReadOnlyList<GameObject> initializedGameojects =>
        PerHost<State>.Current?.InitializedGameObjects ?? (IReadOnlyList<GameObject>)Array.Empty<GameObject>();

    /// <inheritdoc />
    protected override void Awake()
    {
        var network = NetworkSystem.For(Host);
        if (network.Client.IsConnected)
            network.Manager?.StopClient();
        var list = PerHost<State>.For(Host).InitializedGameObjects;
        foreach (var old in list)
            if (IsAlive(old) && !uniqueObjects.Contains(old))
                Destroy(old);
        list.Clear();
        list.AddRange(uniqueObjects);
    }

    /// <summary>Registers objects made after the component (the builder's), as <see cref="uniqueObjects"/> would.</summary>
    public void Register(GameObject unique)
    {
        uniqueObjects.Add(unique);
        PerHost<State>.For(Host).InitializedGameObjects.Add(unique);
    }
}
