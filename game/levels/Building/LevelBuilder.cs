using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Levels.Building;

/// <summary>
/// Builds a level file into the current scene: the camera and the sun, then one object per placed entry under a
/// root that carries the <see cref="LevelMap"/>, each with its mesh, its collider and the components the file
/// names (from <see cref="LevelKinds"/>; a networked kind gets its identity). Everything is made under an inactive
/// root and woken together, so a component's Awake sees every object, component and setting of the level.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Builds <paramref name="file"/> on <paramref name="host"/> and returns its map.</summary>
    /// <exception cref="LevelFormatException">A kind or setting the file names does not exist or does not fit.</exception>
    public static LevelMap Build(EngineHost host, LevelFile file, LevelKinds? kinds = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        kinds ??= LevelKinds.Default;

        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().ClearColor = file.Sky;
        cam.Transform.Position = new Vector3(0, 4, -8);
        cam.Transform.LookAt(Vector3.Zero);
        var sun = host.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(file.Sun);

        var root = host.CreateObject(file.Name);
        root.SetActive(false);
        var map = root.AddComponent<LevelMap>();
        map.File = file;

        var placed = new List<(GameObject Go, LevelObjectData Data)>();
        foreach (var o in file.Objects)
            Place(host, o, root.Transform, map, placed);

        var values = new LevelValues(file, map);
        var made = new List<(Component Component, LevelComponentData Data, string Where)>();
        foreach (var (go, data) in placed)
        {
            foreach (var c in data.Components)
            {
                var type = kinds.Find(c.Kind) ?? throw file.Fail($"object '{data.Name}': no component kind '{c.Kind}'");
                var component = (Component)Activator.CreateInstance(type)!;
                if (component is NetworkBehaviour && go.GetComponent<NetworkIdentity>() is null)
                    go.AddComponent<NetworkIdentity>();
                go.AddComponent(component);
                made.Add((component, c, $"object '{data.Name}'"));
            }
        }
        foreach (var (component, data, where) in made)
            values.Bind(component, data, where);
        values.ResolveEvents();

        root.SetActive(true);
        foreach (var (go, data) in placed)
            if (!data.Active)
                go.SetActive(false);
        return map;
    }

    private static void Place(EngineHost host, LevelObjectData data, Transform parent, LevelMap map, List<(GameObject, LevelObjectData)> placed)
    {
        var go = host.CreateObject(data.Name, parent);
        go.Layer = data.Layer;
        go.Transform.LocalPosition = data.Position;
        go.Transform.LocalRotation = MathUtil.FromEulerDegrees(data.Rotation);
        if (data.Id is not null)
            map.Add(data.Id, go);
        placed.Add((go, data));
        if (data.Shape != LevelShape.None)
        {
            bool tall = data.Shape is LevelShape.Capsule or LevelShape.Cylinder;
            // The capsule and cylinder meshes are 2 high: half the height as scale makes the size metres.
            go.Transform.LocalScale = tall ? new Vector3(data.Size.X, data.Size.Y / 2, data.Size.Z) : data.Size;
            var renderer = go.AddComponent<PrimitiveRenderer>();
            renderer.Primitive = data.Shape switch
            {
                LevelShape.Sphere => PrimitiveType.Sphere,
                LevelShape.Capsule => PrimitiveType.Capsule,
                LevelShape.Cylinder => PrimitiveType.Cylinder,
                _ => PrimitiveType.Box,
            };
            renderer.Color = data.Color;
            renderer.Visible = data.Visible;
            if (data.Collision != LevelCollision.None)
            {
                Collider collider = data.Shape switch
                {
                    LevelShape.Sphere => go.AddComponent<SphereCollider>(),
                    LevelShape.Capsule => go.AddComponent<CapsuleCollider>(),
                    LevelShape.Cylinder => go.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 1) }),
                    _ => go.AddComponent<BoxCollider>(),
                };
                collider.IsTrigger = data.Collision == LevelCollision.Trigger;
            }
        }
        if (data.Volume is var (size, center))
            go.AddComponent(new BoxCollider { Size = size, Center = center, IsTrigger = true });
        foreach (var child in data.Children)
            Place(host, child, go.Transform, map, placed);
    }
}
