using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Corvenet.Bridges.RoomSync.Character.Demo;

/// <summary>The demo's death effect: a burst of sparks and a scorch mark on the ground where the character fell.</summary>
public static class CharacterDemoEffects
{
    /// <summary>The effect's object name.</summary>
    public const string DieEffectName = "DieEffect";

    /// <summary>Registers the death effect among the templates of <paramref name="host"/>.</summary>
    public static Template Register(EngineHost host) => host.Resources.RegisterTemplate(CharacterDemoTemplate.DieEffectPath, parent => Build(host, parent));

    private static GameObject Build(EngineHost host, Transform? parent)
    {
        var root = host.CreateObject(DieEffectName, parent);
        var burst = host.CreateObject("Burst", root.Transform);
        burst.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        burst.Transform.LocalRotation = Scalo.Engine.Mathematics.MathUtil.AngleAxis(-90, Vector3.UnitX);
        burst.AddComponent(new ParticleSystem
        {
            StartColor = new Color(1f, 0.6f, 0.1f),
            StartSpeed = 4f,
            StartLifetime = 1.5f,
            StartSize = 0.3f,
            // One short burst (about 120 sparks) from where the effect stands once placed, not from where it was built.
            EmissionRate = 600f,
            Duration = 0.2f,
            ConeAngle = 70f,
            GravityModifier = 0.6f,
            Loop = false,
            PlayOnAwake = true,
        });
        var scorch = host.CreateObject("Scorch", root.Transform);
        scorch.Transform.LocalPosition = new Vector3(0, 0.015f, 0);
        scorch.Transform.LocalScale = new Vector3(1.6f, 0.005f, 1.6f);
        var mark = scorch.AddComponent<PrimitiveRenderer>();
        mark.Primitive = PrimitiveType.Cylinder;
        mark.Color = new Color(0.12f, 0.1f, 0.09f);
        return root;
    }
}
