namespace Scalo.Engine.Rendering;

/// <summary>
/// A soft dark disc on the ground below its object: the cheap shadow of characters and pickups. The ground is the
/// plane at <see cref="GroundHeight"/> unless <see cref="FindGround"/> answers a height for the object's position.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Diameter in world units.</summary>
    public float Size { get; set; } = 1f;
    /// <summary>Darkness, 0..1.</summary>
    public float Opacity { get; set; } = 0.45f;
    /// <summary>Height of the ground when no probe answers.</summary>
    public float GroundHeight { get; set; }
    /// <summary>Farthest the object may be above the ground for the shadow to show.</summary>
    public float MaxDistance { get; set; } = 20f;
    /// <summary>Ground probe (for example a physics ray cast down); null or a null answer uses <see cref="GroundHeight"/>.</summary>
    public Func<System.Numerics.Vector3, float?>? FindGround { get; set; }

    /// <inheritdoc />
    protected override void OnEnable() => RenderWorld.Add(RenderWorld.For(Host).Shadows, this);
    /// <inheritdoc />
    protected override void OnDisable() => RenderWorld.For(Host).Shadows.Remove(this);
}
