using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.Game.Levels.Modes.Glass;

/// <summary>
/// The glass bridge arena: a start platform with the spawn point, the ready zone at the head of the bridge under a
/// gate, the bridge's five pairs (built by the game), side bars and light strips, the finish platform with its zone,
/// the turning bar as the obstacle, a kill floor far below, the title and timer and a leave button.
/// </summary>
public static class GlassBridgeArena
{
    /// <summary>The scene's name in the build list.</summary>
    public const string SceneName = "GlassBridge";

    /// <summary>Where players appear (their feet).</summary>
    public static readonly Vector3 SpawnPoint = new(1, 0, -8);

    /// <summary>Where the first left panel stands.</summary>
    public static readonly Vector3 StartPoint = new(0, 0, 1);

    /// <summary>The middle of the ready zone.</summary>
    public static readonly Vector3 ReadyZone = new(1, 0, -2.5f);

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

    /// <summary>Builds the arena in the current scene of <paramref name="host"/> without a HUD scene; returns the game.</summary>
    public static GlassMode Build(EngineHost host) => Build(host, "");

    /// <summary>Builds the arena in the current scene of <paramref name="host"/>, loading <paramref name="inputScene"/> beside it; returns the game.</summary>
    public static GlassMode Build(EngineHost host, string inputScene)
    {
        ArenaKit.CameraAndSun(host, new Vector3(9, 7, -12), new Vector3(1, 0, 4), new Color(0.55f, 0.7f, 0.9f));
        ArenaKit.Arena(host, SpawnPoint, -8f, new Vector3(80, 2, 80), inputScene);
        ArenaKit.Block(host, "StartPlatform", new Vector3(1, -0.5f, -6), new Vector3(8, 1, 10), ArenaKit.Stone);

        // The gate over the ready zone: its door slides up when open, so a fallen player can walk back in.
        ArenaKit.Block(host, "GatePostL", new Vector3(-2.2f, 1.5f, -1.2f), new Vector3(0.4f, 3, 0.4f), ArenaKit.Metal);
        ArenaKit.Block(host, "GatePostR", new Vector3(4.2f, 1.5f, -1.2f), new Vector3(0.4f, 3, 0.4f), ArenaKit.Metal);
        ArenaKit.Block(host, "GateBeam", new Vector3(1, 3.1f, -1.2f), new Vector3(6.8f, 0.3f, 0.4f), ArenaKit.Metal);
        var door = host.CreateObject("GateDoor");
        door.Transform.Position = new Vector3(1, 2.6f, -1.2f);
        door.Transform.LocalScale = new Vector3(6, 0.6f, 0.1f); // a bar that drops into the gate when it shuts
        door.AddComponent<PrimitiveRenderer>().Color = new Color(0.3f, 0.3f, 0.35f, 0.8f);
        var open = door.AddComponent<FeedbackPlayer>();
        open.Feedbacks.Add(new PoseFeedback(door.Transform) { To = new Vector3(1, 2.6f, -1.2f), Duration = 0.6f });
        var close = host.CreateObject("GateDoorClose").AddComponent<FeedbackPlayer>();
        close.Feedbacks.Add(new PoseFeedback(door.Transform) { To = new Vector3(1, 1.3f, -1.2f), Duration = 0.6f });
        var ready = ArenaKit.Zone<GlassModeReadyTrigger>(host, "ReadyZone", ReadyZone + new Vector3(0, 1, 0), new Vector3(6, 2, 2.6f), ArenaKit.Green);

        var finish = host.CreateObject("FinishPlatform");
        finish.Transform.Position = StartPoint + new Vector3(0, 0, 10);
        ArenaKit.Block(host, "FinishFloor", finish.Transform.Position + new Vector3(1, -0.5f, 4), new Vector3(8, 1, 8), ArenaKit.Stone, finish.Transform);
        var finishZone = ArenaKit.Zone<GlassModeReadyTrigger>(host, "FinishZone", finish.Transform.Position + new Vector3(1, 1, 4), new Vector3(7, 2, 7), ArenaKit.Gold, finish.Transform);
        finish.SetActive(false);

        var bars = new GameObject[4];
        for (int i = 0; i < bars.Length; i++)
        {
            bars[i] = ArenaKit.Block(host, "Bar" + i, Vector3.Zero, new Vector3(0.15f, 0.15f, 1), ArenaKit.Metal);
            bars[i].GetComponent<Collider>()!.Enabled = false;
            bars[i].SetActive(false);
        }
        var lights = new GameObject[2];
        for (int i = 0; i < lights.Length; i++)
        {
            lights[i] = host.CreateObject("LightStrip" + i);
            lights[i].Transform.Position = new Vector3(i == 0 ? -1.1f : 3.1f, -0.4f, 0);
            lights[i].Transform.LocalScale = new Vector3(0.1f, 0.05f, 1);
            lights[i].AddComponent<PrimitiveRenderer>().Color = new Color(0.4f, 0.9f, 1f);
        }

        var hud = ArenaKit.Hud(host, "GlassHud");
        var leave = UiBuilder.Button("LeaveButton", hud.Canvas, "Leave");
        leave.GameObject.GetComponent<RectTransform>()!.SetFixed(new Vector2(1f, 1f), new Vector2(-90, -40), new Vector2(140, 50));

        var game = host.CreateObject("GlassGame");
        game.AddComponent<NetworkIdentity>();
        var spawner = game.AddComponent(new GlassSpawner
        {
            glassPrefab = Panel,
            obstacle = Obstacle,
            startPoint = ArenaKit.Point(host, "BridgeStart", StartPoint),
            finishPlatform = finish.Transform,
            bars = bars,
            lightsRenderers = lights,
            barsOffset = new Vector3(0, 0.3f, -1),
        });
        var mode = game.AddComponent(new GlassMode
        {
            timerText = hud.Timer,
            titleText = hud.Title,
            openDoorAnimation = open,
            closeDoorAnimation = close,
            readyTrigger = ready,
            finishTrigger = finishZone,
            glassSpawner = spawner,
            spawnPoint = ArenaKit.Point(host, "ModeSpawnPoint", SpawnPoint),
        });
        leave.OnClick.AddListener(mode.LeaveGame);
        return mode;
    }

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
