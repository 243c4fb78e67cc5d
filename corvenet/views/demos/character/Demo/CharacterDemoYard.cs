using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;

namespace Corvenet.Bridges.RoomSync.Character.Demo;

/// <summary>
/// The demo's lit yard: ground, boxes, steps, a tall wall to walk behind, and three pads marked on the ground (the
/// mud strip, the freeze pad, the hazard pad) whose areas the demo's server code watches.
/// </summary>
public static class CharacterDemoYard
{
    /// <summary>Where the first player appears (its feet, facing +Z); later ones stand behind it.</summary>
    public static readonly Vector3 SpawnPoint = Vector3.Zero;

    /// <summary>Metres between two players' spawn points, one behind the other.</summary>
    public const float SpawnSpacing = 1.5f;

    // The pads lie across the spawn row, so a player who steps sideways from the spawn point meets them: the mud to
    // the left (-X), the freeze pad and then the hazard pad to the right (+X). Straight ahead the way to the wall is clear.
    private const float PadRowZ = -0.75f, PadDepth = 4f;

    /// <summary>The mud strip: no running inside.</summary>
    public static readonly Area Mud = new(new Vector3(-7f, 0, PadRowZ), new Vector2(8, PadDepth));

    /// <summary>The freeze pad: stepping on it stops the character for a while.</summary>
    public static readonly Area FreezePad = new(new Vector3(4.25f, 0, PadRowZ), new Vector2(2.5f, PadDepth));

    /// <summary>The hazard pad: standing on it lowers the health.</summary>
    public static readonly Area HazardPad = new(new Vector3(9.25f, 0, PadRowZ), new Vector2(2.5f, PadDepth));

    /// <summary>How far down the yard the wall stands (its middle), and how tall it is.</summary>
    public const float WallZ = 20f, WallHeight = 8f;

    /// <summary>The doorway through the wall straight ahead of the spawn point: its width and its height under the lintel.</summary>
    public const float DoorWidth = 2.4f, DoorHeight = 2.2f;

    private static readonly Color Grass = new(0.45f, 0.66f, 0.4f);
    private static readonly Color Stone = new(0.78f, 0.76f, 0.72f);
    private static readonly Color Wood = new(0.66f, 0.47f, 0.28f);
    private static readonly Color MudColor = new(0.42f, 0.3f, 0.18f);
    private static readonly Color FreezeColor = new(0.45f, 0.75f, 0.98f);
    private static readonly Color HazardColor = new(0.9f, 0.25f, 0.2f);

    /// <summary>The spawn point of the <paramref name="index"/>-th player.</summary>
    public static Vector3 SpawnFor(int index) => SpawnPoint + new Vector3(0, 0, -index * SpawnSpacing);

    /// <summary>Builds the yard, its main camera and its sun on <paramref name="host"/>.</summary>
    public static void Build(EngineHost host)
    {
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.62f, 0.79f, 0.95f);
        // Near enough that a first-person camera 0.25 from a wall still sees the wall's face, not through it.
        camera.NearClipPlane = 0.05f;
        cam.Transform.Position = new Vector3(0, 6, -10);
        cam.Transform.LookAt(new Vector3(0, 0, 4));
        var sun = host.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, 0.6f));

        Block(host, "Ground", new Vector3(0, -0.5f, 6), new Vector3(44, 1, 44), Grass);
        Block(host, "Box A", new Vector3(-9, 0.5f, -5), new Vector3(1, 1, 1), Wood);
        Block(host, "Box B", new Vector3(-10.2f, 0.5f, -5.4f), new Vector3(1, 1, 1), Wood);
        Block(host, "Box C", new Vector3(-9.6f, 1.5f, -5.2f), new Vector3(1, 1, 1), Wood);
        Block(host, "Box D", new Vector3(9, 0.75f, 5), new Vector3(1.5f, 1.5f, 1.5f), Wood);
        for (int i = 0; i < 4; i++)
            Block(host, "Step " + (i + 1), new Vector3(10, 0.125f + i * 0.125f, 10 + i * 0.8f), new Vector3(3, 0.25f + i * 0.25f, 0.8f), Stone);
        Block(host, "Landing", new Vector3(10, 0.5f, 15.2f), new Vector3(3, 1, 2), Stone);
        // A tall wall with a doorway and a lintel over it: a character a few steps beyond the doorway stands behind
        // the lintel as the top-down camera sees it, so the camera has to pull in front of the wall.
        const float wing = 4f, thick = 0.6f;
        float wingX = DoorWidth / 2 + wing / 2;
        Block(host, "Wall left", new Vector3(-wingX, WallHeight / 2, WallZ), new Vector3(wing, WallHeight, thick), Stone);
        Block(host, "Wall right", new Vector3(wingX, WallHeight / 2, WallZ), new Vector3(wing, WallHeight, thick), Stone);
        Block(host, "Lintel", new Vector3(0, (DoorHeight + WallHeight) / 2, WallZ), new Vector3(DoorWidth, WallHeight - DoorHeight, thick), Stone);

        Marking(host, "Mud", Mud, MudColor);
        Marking(host, "Freeze pad", FreezePad, FreezeColor);
        Marking(host, "Hazard pad", HazardPad, HazardColor);
    }

    private static void Block(EngineHost host, string name, Vector3 center, Vector3 size, Color color)
    {
        var go = host.CreateObject(name);
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
        go.AddComponent<PrimitiveRenderer>().Color = color;
    }

    // A coloured plate 2 cm over the ground, with no collider: the pads are areas the server watches, not steps. A
    // character's shadow on it lies on the ground under it rather than flickering in the plate's face.
    private static void Marking(EngineHost host, string name, Area area, Color color)
    {
        var go = host.CreateObject(name);
        go.Transform.Position = area.Center + new Vector3(0, 0.01f, 0);
        go.Transform.LocalScale = new Vector3(area.Size.X, 0.02f, area.Size.Y);
        go.AddComponent<PrimitiveRenderer>().Color = color;
    }

    /// <summary>A rectangle on the ground: centre and size (x, z).</summary>
    public readonly record struct Area(Vector3 Center, Vector2 Size)
    {
        /// <summary>Whether a character's feet at <paramref name="p"/> stand inside.</summary>
        public bool Contains(Vector3 p) => MathF.Abs(p.X - Center.X) <= Size.X / 2 && MathF.Abs(p.Z - Center.Z) <= Size.Y / 2 && p.Y < Center.Y + 1;
    }
}
