using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Props;
using Scalo.Game.Player.Timing;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Player.Playground;

/// <summary>
/// The character's test ground: a floor, steps, a ramp, a ledge over a drop, a 3 m gap, a loose box, a swing on a
/// hinge and the room clock. The same level on the room and on every client; the HUD is added where a window shows it.
/// </summary>
public static class PlaygroundLevel
{
    /// <summary>The scene's name in the build list.</summary>
    public const string SceneName = "Playground";

    /// <summary>Where players appear (their feet).</summary>
    public static readonly Vector3 SpawnPoint = new(0, 0, 0);

    private static readonly Color Grass = new(0.42f, 0.68f, 0.38f);
    private static readonly Color Stone = new(0.78f, 0.76f, 0.72f);
    private static readonly Color Wood = new(0.62f, 0.44f, 0.26f);
    private static readonly Color Accent = new(0.95f, 0.55f, 0.2f);

    /// <summary>Builds the level in the current scene of <paramref name="host"/>.</summary>
    public static void Build(EngineHost host)
    {
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.6f, 0.78f, 0.96f);
        cam.Transform.Position = new Vector3(0, 4, -8);
        cam.Transform.LookAt(Vector3.Zero);
        var sun = host.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, 0.5f));

        Block(host, "Floor", new Vector3(0, -0.5f, 10), new Vector3(40, 1, 50), Grass);
        for (int i = 0; i < 5; i++)
            Block(host, "Step" + i, new Vector3(-8, 0.15f + i * 0.15f, 4 + i * 0.6f), new Vector3(3, 0.3f + i * 0.3f, 0.6f), Stone);
        var ramp = Block(host, "Ramp", new Vector3(8, 0.7f, 6), new Vector3(3, 0.3f, 6), Stone);
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f);
        // A ledge 2 m up, its far side over a drop to the lower field beyond the floor.
        Block(host, "Ledge", new Vector3(0, 1, 30), new Vector3(10, 2, 10), Stone);
        Block(host, "LowerField", new Vector3(0, -3.5f, 45), new Vector3(30, 1, 20), Grass);
        // A 3 m gap to clear with a run-up.
        Block(host, "GapStart", new Vector3(14, 0.25f, 20), new Vector3(4, 0.5f, 10), Accent);
        Block(host, "GapEnd", new Vector3(14, 0.25f, 35), new Vector3(4, 0.5f, 14), Accent);

        var box = Block(host, "LooseBox", new Vector3(-3, 0.5f, 8), Vector3.One, Wood);
        box.AddComponent<Rigidbody>().Mass = 5f;

        Swing(host, new Vector3(-12, 0, 16));

        var clock = host.CreateObject("ServerTiming");
        clock.AddComponent<NetworkIdentity>();
        clock.AddComponent<ServerTiming>();

        host.CreateObject("HUD").AddComponent<DesktopHud>();
        CardSelectorPanel.Build(UiBuilder.Canvas(host, "CardCanvas", new Vector2(1280, 720), sortingOrder: 10));
    }

    private static void Swing(EngineHost host, Vector3 at)
    {
        Block(host, "SwingPostL", at + new Vector3(-1.2f, 1.5f, 0), new Vector3(0.2f, 3, 0.2f), Wood);
        Block(host, "SwingPostR", at + new Vector3(1.2f, 1.5f, 0), new Vector3(0.2f, 3, 0.2f), Wood);
        Block(host, "SwingBeam", at + new Vector3(0, 3.05f, 0), new Vector3(2.6f, 0.15f, 0.2f), Wood);
        var seat = host.CreateObject("Swing");
        seat.Transform.Position = at + new Vector3(0, 0.6f, 0);
        seat.AddComponent<NetworkIdentity>();
        seat.AddComponent<NetworkTransform>();
        var board = host.CreateObject("Board", seat.Transform);
        board.Transform.LocalScale = new Vector3(1.2f, 0.1f, 0.5f);
        board.AddComponent<PrimitiveRenderer>().Color = Accent;
        for (int s = -1; s <= 1; s += 2)
        {
            var rope = host.CreateObject("Rope", seat.Transform);
            rope.Transform.LocalPosition = new Vector3(s * 0.55f, 1.2f, 0);
            rope.Transform.LocalScale = new Vector3(0.04f, 2.4f, 0.04f);
            rope.AddComponent<PrimitiveRenderer>().Color = new Color(0.3f, 0.25f, 0.2f);
        }
        var collider = seat.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1.2f, 0.1f, 0.5f);
        var rb = seat.AddComponent<Rigidbody>();
        rb.Mass = 8f;
        var hinge = seat.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, 2.45f, 0);
        hinge.Axis = Vector3.UnitX;
        seat.AddComponent(new KacheliSync { rb = rb, joint = hinge });
    }

    private static GameObject Block(EngineHost host, string name, Vector3 center, Vector3 size, Color color)
    {
        var go = host.CreateObject(name);
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
        go.AddComponent<PrimitiveRenderer>().Color = color;
        return go;
    }
}
