using System.Numerics;

namespace Scalo.Engine.Rendering;

/// <summary>
/// Looks at the world from its object's pose (+Z forward): field of view, clear colour, clip planes, perspective or
/// orthographic, drawing to the screen or into a <see cref="RenderTexture"/>. World-to-screen and screen-point rays
/// work without a window (they use the host's screen size).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Colour the picture starts from.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Near clip distance.</summary>
    public float NearClipPlane { get; set; } = 0.3f;
    /// <summary>Far clip distance.</summary>
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Parallel projection instead of perspective.</summary>
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Draw order among cameras drawing to the screen (lower first).</summary>
    public float Depth { get; set; }
    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The main camera of the calling flow's host (first tagged "MainCamera", else the first camera).</summary>
    public static Camera? Main => EngineHost.Current is { } h ? RenderWorld.For(h).MainCamera : null;

    /// <summary>Width of the picture in pixels (the target texture's, else the screen's).</summary>
    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, Host.Application.ScreenWidth);
    /// <summary>Height of the picture in pixels.</summary>
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, Host.Application.ScreenHeight);
    /// <summary>Width over height.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>The projection of the current pose.</summary>
    public CameraProjection Projection => new(Transform.Position, Transform.Rotation, FieldOfView, NearClipPlane, FarClipPlane,
        PixelWidth, PixelHeight, Orthographic, OrthographicSize);

    /// <summary>A world point in screen pixels (y up) and its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Projection.WorldToScreen(world);

    /// <summary>A world point in viewport fractions (0..1, y up) and its depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => Projection.ScreenPointToRay(screen);

    /// <summary>The world point at a screen point (pixels, y up) and a depth <paramref name="screen"/>.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        float along = Vector3.Dot(ray.Direction, forward);
        float nearDepth = Vector3.Dot(ray.Origin - Transform.Position, forward);
        return along <= 1e-6f ? ray.Origin : ray.GetPoint((screen.Z - nearDepth) / along);
    }

    /// <inheritdoc />
    protected override void OnEnable() => RenderWorld.Add(RenderWorld.For(Host).Cameras, this);
    /// <inheritdoc />
    protected override void OnDisable() => RenderWorld.For(Host).Cameras.Remove(this);
}
