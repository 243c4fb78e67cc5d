using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Course;
using Scalo.Game.Levels.Triggers;

namespace Scalo.Game.Levels.Modes;

/// <summary>The pieces the party arenas are built of: blocks, zones, the camera and light, the HUD line and the kill floor.</summary>
public static class ArenaKit
{
    /// <summary>Colours the arenas share.</summary>
    public static readonly Color Stone = new(0.78f, 0.76f, 0.72f), Grass = new(0.42f, 0.68f, 0.38f),
        Wood = new(0.62f, 0.44f, 0.26f), Metal = new(0.45f, 0.47f, 0.52f), Glass = new(0.6f, 0.85f, 1f, 0.45f),
        Red = new(0.9f, 0.25f, 0.2f), Green = new(0.25f, 0.8f, 0.35f), Gold = new(1f, 0.82f, 0.1f);

    /// <summary>A solid box of <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public static GameObject Block(EngineHost host, string name, Vector3 center, Vector3 size, Color color, Transform? parent = null)
    {
        var go = host.CreateObject(name, parent);
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
        go.AddComponent<PrimitiveRenderer>().Color = color;
        return go;
    }

    /// <summary>A trigger box carrying <typeparamref name="T"/>, drawn faintly in <paramref name="color"/> when given.</summary>
    public static T Zone<T>(EngineHost host, string name, Vector3 center, Vector3 size, Color? color = null, Transform? parent = null) where T : Component, new()
    {
        var go = host.CreateObject(name, parent);
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>().IsTrigger = true;
        if (color is { } c)
            go.AddComponent<PrimitiveRenderer>().Color = new Color(c.R, c.G, c.B, 0.25f);
        return go.AddComponent(new T());
    }

    /// <summary>An empty marker object at <paramref name="at"/>.</summary>
    public static Transform Point(EngineHost host, string name, Vector3 at)
    {
        var go = host.CreateObject(name);
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>The main camera looking from <paramref name="from"/> at <paramref name="at"/>, and the sun.</summary>
    public static void CameraAndSun(EngineHost host, Vector3 from, Vector3 at, Color sky)
    {
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().ClearColor = sky;
        cam.Transform.Position = from;
        cam.Transform.LookAt(at);
        var sun = host.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, 0.5f));
    }

    /// <summary>
    /// The arena's level descriptor with its one spawn point (no saved checkpoints, no progress bar, a fall is a
    /// death) and a kill floor at <paramref name="floorY"/>; <paramref name="inputScene"/> is the HUD scene it loads.
    /// </summary>
    public static InputSpawn Arena(EngineHost host, Vector3 spawn, float floorY, Vector3 floorSize, string inputScene = "")
    {
        var point = Point(host, "SpawnPoint", spawn);
        var level = host.CreateObject("Level").AddComponent(new InputSpawn
        {
            scene = inputScene,
            SaveCheckpoints = false,
            ShowProgressBar = false,
            DieIfFall = true,
        });
        level.spawnpoints.Add(point);
        Zone<RespawnTrigger>(host, "KillFloor", new Vector3(spawn.X, floorY, spawn.Z), floorSize).Dead = true;
        return level;
    }

    /// <summary>The mode's HUD: a canvas with a title line and a timer line at the top, returned in that order.</summary>
    public static (Text Title, Text Timer, RectTransform Canvas) Hud(EngineHost host, string name)
    {
        var canvas = UiBuilder.Canvas(host, name, new Vector2(1280, 720), 5);
        var title = UiBuilder.Label("Title", canvas, "", 34);
        title.RectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(700, 50));
        title.Color = Color.White;
        var timer = UiBuilder.Label("Timer", canvas, "", 44);
        timer.RectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(300, 60));
        timer.Color = Color.White;
        return (title, timer, canvas);
    }
}
