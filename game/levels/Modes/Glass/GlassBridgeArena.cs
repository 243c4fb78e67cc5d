using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.Game.Levels.Modes.Glass;

/// <summary>
/// The glass bridge arena (level file "GlassBridge"): a railed start platform with the spawn point facing the gate,
/// the ready zone marked green on the floor between the gate and the bridge's head (the gate's door is up while
/// players gather and drops shut for the game, when the fence at the bridge's head goes down), side bars and light
/// strips, the finish platform with its zone marked gold and a kill floor far below; <see cref="GlassBridgeHud"/>
/// adds the title, the timer and a leave button, <see cref="GlassFinishReward"/> pays the finishers. The bridge's
/// panels and the turning bar over it are spawned at run time from the templates here, which every peer registers
/// beforehand.
/// </summary>
public static class GlassBridgeArena
{
    /// <summary>The scene's name in the build list.</summary>
    public const string SceneName = "GlassBridge";

    /// <summary>Where players appear (their feet).</summary>
    public static readonly Vector3 SpawnPoint = new(1, 0, -10);

    /// <summary>Where the first left panel stands.</summary>
    public static readonly Vector3 StartPoint = new(0, 0, 1);

    /// <summary>The middle of the ready zone.</summary>
    public static readonly Vector3 ReadyZone = new(1, 0, -1.8f);

    /// <summary>The panel template (real and fake alike).</summary>
    public static readonly NetworkTemplate Panel = new("GlassPanel", BuildPanel);

    /// <summary>The obstacle template.</summary>
    public static readonly NetworkTemplate Obstacle = new("GlassObstacle", BuildObstacle);

    /// <summary>Registers the arena's templates with a network manager.</summary>
    public static void AddTemplates(NetworkManager manager)
    {
        manager.AddSpawnTemplate(Panel);
        manager.AddSpawnTemplate(Obstacle);
    }

    /// <summary>Builds the arena in the current scene of <paramref name="host"/>; returns the game.</summary>
    public static GlassMode Build(EngineHost host) => ArenaKit.Build<GlassMode>(host, SceneName);

    private static GameObject BuildPanel(EngineHost host)
    {
        var root = host.CreateObject("GlassPanel");
        root.AddComponent<NetworkIdentity>();
        // The step volume sits just over the glass: a foot on it breaks a fake panel.
        var step = root.AddComponent<BoxCollider>();
        step.IsTrigger = true;
        step.Center = new Vector3(0, 0.25f, 0);
        step.Size = new Vector3(1.6f, 0.5f, 1.6f);
        var glass = host.CreateObject("Glass", root.Transform);
        glass.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        glass.Transform.LocalScale = new Vector3(1.6f, 0.1f, 1.6f);
        glass.AddComponent<BoxCollider>();
        glass.AddComponent<PrimitiveRenderer>().Color = ArenaKit.Glass;
        var shards = host.CreateObject("Shards", root.Transform).AddComponent<ParticleSystem>();
        shards.StartColor = ArenaKit.Glass;
        root.AddComponent(new GlassUnit { glass = glass, shards = shards });
        return root;
    }

    private static GameObject BuildObstacle(EngineHost host)
    {
        var root = host.CreateObject("GlassObstacle");
        root.AddComponent<NetworkIdentity>();
        var bar = host.CreateObject("HeavyBar", root.Transform);
        bar.Transform.LocalScale = new Vector3(0.5f, 0.5f, 7f);
        bar.AddComponent<PrimitiveRenderer>().Color = ArenaKit.Red;
        root.AddComponent<GlassObstacle>();
        return root;
    }
}
