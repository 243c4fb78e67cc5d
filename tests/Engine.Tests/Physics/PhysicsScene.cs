/*
 * Builds small physics worlds for tests on top of a headless test bed. The constructor starts the
 * bed, so a scene can be filled and stepped at once, and disposing the scene disposes the bed. The
 * shape helpers create an object, pose it, add the collider and then set its size, returning the
 * collider so that a test can add a body or listener to its object. Nothing is simulated until
 * Step is called.
 */
using System.Numerics;
using Scalo.Engine.Physics;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Physics;

/// <summary>A test bed with helpers that place colliders, bodies and controllers.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public readonly EngineTestBed Bed = new();

    public EngineHost Host => Bed.Host;

    public PhysicsWorld World => Bed.Host.Physics;

    public PhysicsScene() => Bed.Start();

    public BoxCollider Box(string name, Vector3 at, Vector3 size, Quaternion? rotation = null, bool trigger = false)
    {
        var go = Host.CreateObject(name);
        go.Transform.Position = at;
        if (rotation is { } r) go.Transform.Rotation = r;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 at, float radius, bool trigger = false)
    {
        var go = Host.CreateObject(name);
        go.Transform.Position = at;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    public CapsuleCollider Capsule(string name, Vector3 at, float radius, float height, int direction = 1, bool trigger = false)
    {
        var go = Host.CreateObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = direction;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A controller of radius 0.5 and height 2 whose feet stand at <paramref name="feet"/>.</summary>
    public CharacterController Controller(Vector3 feet)
    {
        var go = Host.CreateObject("Player");
        // Half the height of 2 lifts the centre 1 above the feet; the further 0.01 keeps the
        // capsule from starting in contact with the floor.
        go.Transform.Position = feet + new Vector3(0, 1.01f, 0);
        return go.AddComponent<CharacterController>();
    }

    /// <summary>
    /// The slab is 1 thick and centred 0.5 below y, so its top face lies exactly at y.
    /// </summary>
    public BoxCollider Floor(float y = 0) => Box("Floor", new Vector3(0, y - 0.5f, 0), new Vector3(100, 1, 100));

    public void Step(int frames = 1) => Bed.Step(frames);

    public void Dispose() => Bed.Dispose();
}
