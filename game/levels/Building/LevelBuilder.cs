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
        map.Kinds = kinds;

        var placed = new List<(GameObject Go, LevelObjectData Data)>();
        foreach (var o in file.Objects)
            Place(host, o, root.Transform, (go, data) => map.Add(data.Id, go, data), placed);
        AddComponents(file, kinds, placed, map.Find);
        root.SetActive(true);
        foreach (var (go, data) in placed)
            if (!data.Active)
                go.SetActive(false);
        return map;
    }

    /// <summary>
    /// Builds one more copy of a placed entry of <paramref name="map"/>'s file, inactive. Ids inside the copy
    /// refer to the copy's own objects, other ids to the level's.
    /// </summary>
    internal static GameObject Copy(LevelMap map, LevelObjectData data, Transform? parent)
    {
        var host = map.Host;
        var holder = host.CreateObject("copy holder");
        holder.SetActive(false);
        var own = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        var placed = new List<(GameObject Go, LevelObjectData Data)>();
        Place(host, data, holder.Transform, (go, d) => { if (d.Id is not null) own[d.Id] = go; }, placed);
        AddComponents(map.File, map.Kinds, placed, id => own.GetValueOrDefault(id) ?? map.Find(id));
        var copy = placed[0].Go;
        copy.SetActive(false);
        copy.Transform.SetParent(parent, worldPositionStays: true);
        foreach (var (go, d) in placed)
            if (go != copy && !d.Active)
                go.SetActive(false);
        EngineObject.Destroy(holder);
        return copy;
    }

    private static void AddComponents(LevelFile file, LevelKinds kinds, List<(GameObject Go, LevelObjectData Data)> placed, Func<string, GameObject?> find)
    {
        var values = new LevelValues(file, find);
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
                made.Add((component, c, LevelValues.Where(data)));
            }
        }
        foreach (var (component, data, where) in made)
            values.Bind(component, data, where);
        values.ResolveEvents();
    }

    private static void Place(EngineHost host, LevelObjectData data, Transform parent, Action<GameObject, LevelObjectData> register, List<(GameObject, LevelObjectData)> placed)
    {
        var go = host.CreateObject(data.Name, parent);
        go.Layer = data.Layer;
        go.Transform.LocalPosition = data.Position;
        go.Transform.LocalRotation = MathUtil.FromEulerDegrees(data.Rotation);
        register(go, data);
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
            Place(host, child, go.Transform, register, placed);
    }
}
