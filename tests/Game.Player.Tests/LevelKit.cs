using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Testing;

namespace Scalo.Game.Player.Tests;

/// <summary>Small level pieces the special-movement tests put on a host.</summary>
public static class LevelKit
{
    /// <summary>A trigger box with <paramref name="component"/> on it.</summary>
    public static T Trigger<T>(EngineHost host, Vector3 center, Vector3 size, T component, string? name = null) where T : Component
    {
        var go = host.CreateObject(name ?? typeof(T).Name);
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>().IsTrigger = true;
        return go.AddComponent(component);
    }

    /// <summary>Runs 0.02-s frames until <paramref name="seconds"/> have passed.</summary>
    public static void Run(this NetTestBed bed, double seconds) => bed.Step((int)Math.Round(seconds / 0.02));

    /// <summary>The horizontal facing at <paramref name="degrees"/> of yaw (0 = +Z).</summary>
    public static Vector3 Facing(float degrees) =>
        new(MathF.Sin(degrees * MathF.PI / 180f), 0, MathF.Cos(degrees * MathF.PI / 180f));
}
