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
    /// <summary>
    /// Layers whose solid colliders the orbiting camera keeps out of the line to its look-at target (none when 0):
    /// it pulls in in front of the nearest one at once and eases back out once the way is clear.
    /// </summary>
    public int ObstacleLayers { get; set; }
    /// <summary>How far the camera keeps from an obstacle (at least the near plane's reach, so no wall is cut open).</summary>
    public float ObstacleClearance { get; set; } = 0.4f;
    /// <summary>Seconds the camera takes to win back most (63 %) of the way out once an obstacle is gone.</summary>
    public float ObstacleEaseOutSeconds { get; set; } = 0.35f;

    // The distance from the look-at point the camera was held at last frame; negative while nothing held it.
    private float heldDistance = -1;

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
        if (Mode == AimMode.Orbit && ObstacleLayers != 0)
            position = KeepClear(position, dt);
        cam.Transform.SetPositionAndRotation(position, rotation);
        cam.FieldOfView = FieldOfView;
        Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>
    /// Moves <paramref name="wanted"/> along its line from the look-at point so that no collider of
    /// <see cref="ObstacleLayers"/> stands between them: a sweep of the clearance's sphere finds what the camera
    /// would cut into, a ray what the sphere started in (a wall beside the target). Nearer is taken at once, so not
    /// one frame shows the inside of the level; farther is eased back to.
    /// </summary>
    private Vector3 KeepClear(Vector3 wanted, float dt)
    {
        var look = (LookAt ?? Follow)?.Position + TrackedObjectOffset ?? Transform.Position;
        var back = wanted - look;
        float distance = back.Length();
        if (distance < 1e-4f)
            return wanted;
        var dir = back / distance;
        float free = distance;
        var physics = Host.Physics;
        if (physics.SphereCast(look, ObstacleClearance, dir, out var swept, distance, ObstacleLayers))
            free = swept.Distance;
        if (physics.Raycast(look, dir, out var hit, distance, ObstacleLayers))
            free = MathF.Min(free, hit.Distance - ObstacleClearance);
        free = Math.Clamp(free, 0, distance);
        if (heldDistance < 0 || free <= heldDistance)
            heldDistance = free;
        else
            heldDistance += (free - heldDistance) * (1 - MathF.Exp(-dt / MathF.Max(ObstacleEaseOutSeconds, 1e-3f)));
        if (heldDistance >= distance - 1e-3f)
        {
            heldDistance = -1;
            return wanted;
        }
        return look + dir * heldDistance;
    }

    /// <summary>Where the rig puts the camera now when nothing is in the way, and how it turns it.</summary>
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
