using System.Numerics;
using Scalo.Engine.Mathematics;

namespace Scalo.Engine.Rendering;

/// <summary>How a <see cref="VirtualCamera"/> aims.</summary>
public enum AimMode
{
    /// <summary>Orbit round the follow target at the framing distance, turned by the two axes, looking at the look-at target.</summary>
    Orbit,
    /// <summary>Stay at the follow target and turn the view by the two axes (first person, menu camera).</summary>
    PointOfView,
}

/// <summary>
/// A camera rig that drives the main camera: it follows one target and looks at another, turned by a horizontal
/// (yaw) and a vertical (pitch) aim axis, at a framing distance. The live rig with the highest priority moves the
/// main camera in the late frame, after everything the targets did this frame.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>The transform the rig stays with.</summary>
    public Transform? Follow { get; set; }
    /// <summary>The transform the rig looks at (the follow target when unset).</summary>
    public Transform? LookAt { get; set; }
    /// <summary>Which live rig drives the camera: the highest.</summary>
    public int Priority { get; set; } = 10;
    /// <summary>Orbit or point of view.</summary>
    public AimMode Mode { get; set; } = AimMode.Orbit;
    /// <summary>Yaw in degrees (0 looks along +Z), wrapping.</summary>
    public CameraAxis HorizontalAxis { get; } = new() { Wrap = true };
    /// <summary>Pitch in degrees (positive looks down).</summary>
    public CameraAxis VerticalAxis { get; } = new() { MinValue = -70, MaxValue = 80, Value = 15 };
    /// <summary>Distance from the follow target (orbit).</summary>
    public float CameraDistance { get; set; } = 6f;
    /// <summary>Offset added to the targets' positions (in world units, e.g. to aim at a head).</summary>
    public Vector3 TrackedObjectOffset { get; set; }
    /// <summary>Field of view given to the camera.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>The camera it drives (the host's main camera when unset).</summary>
    public Camera? Target { get; set; }
    /// <summary>
    /// Where the look-at target appears on screen (orbit), as fractions of the width and height from the top-left
    /// corner; (0.5, 0.5) centres it. The rig slides the camera sideways to hold it there.
    /// </summary>
    public Vector2 ScreenPosition { get; set; } = new(0.5f, 0.5f);

    /// <summary>Whether this rig drives its camera now.</summary>
    public bool IsLive
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var v in RenderWorld.For(Host).VirtualCameras)
                if (best is null || v.Priority > best.Priority) best = v;
            return ReferenceEquals(best, this);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => RenderWorld.Add(RenderWorld.For(Host).VirtualCameras, this);
    /// <inheritdoc />
    protected override void OnDisable() => RenderWorld.For(Host).VirtualCameras.Remove(this);

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        HorizontalAxis.Step(dt);
        VerticalAxis.Step(dt);
        if (!IsLive) return;
        var cam = Target ?? RenderWorld.For(Host).MainCamera;
        if (cam is null) return;
        var (position, rotation) = Pose();
        cam.Transform.SetPositionAndRotation(position, rotation);
        cam.FieldOfView = FieldOfView;
        Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Where the rig puts the camera now, and how it turns it.</summary>
    public (Vector3 Position, Quaternion Rotation) Pose()
    {
        var aim = MathUtil.FromEulerDegrees(new Vector3(VerticalAxis.Value, HorizontalAxis.Value, 0));
        var follow = (Follow?.Position ?? Transform.Position) + TrackedObjectOffset;
        if (Mode == AimMode.PointOfView) return (follow, aim);
        var forward = Vector3.Transform(Vector3.UnitZ, aim);
        var position = follow - forward * CameraDistance;
        var look = LookAt is null ? follow : LookAt.Position + TrackedObjectOffset;
        var dir = look - position;
        var rotation = dir.LengthSquared() > 1e-10f ? MathUtil.LookRotation(dir, Vector3.UnitY) : aim;
        if (ScreenPosition != new Vector2(0.5f, 0.5f))
        {
            // Half the view's height and width at the target's distance; moving the camera right puts the target left.
            float halfHeight = dir.Length() * MathF.Tan(FieldOfView * MathF.PI / 360f);
            var cam = Target ?? RenderWorld.For(Host).MainCamera;
            float halfWidth = halfHeight * (cam?.Aspect ?? 16f / 9f);
            position += Vector3.Transform(Vector3.UnitX, rotation) * ((0.5f - ScreenPosition.X) * 2f * halfWidth)
                      + Vector3.Transform(Vector3.UnitY, rotation) * ((ScreenPosition.Y - 0.5f) * 2f * halfHeight);
        }
        return (position, rotation);
    }
}
