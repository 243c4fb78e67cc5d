using System.Numerics;

namespace Scalo.Engine.Rendering;

/// <summary>
/// Perspective and orthographic projection of a camera pose, computed the way the drawing library draws it, so
/// that world-to-screen and screen-point rays agree with the picture (and work without a window).
/// </summary>
/// <remarks>Screen points are pixels from the bottom-left corner, y up; z is the depth in front of the camera in world units.</remarks>
public readonly struct CameraProjection
{
    private readonly Matrix4x4 viewProjection;
    private readonly Matrix4x4 inverse;
    private readonly Matrix4x4 view;

    /// <summary>Screen width in pixels.</summary>
    public float Width { get; }
    /// <summary>Screen height in pixels.</summary>
    public float Height { get; }

    /// <summary>The projection of a camera at <paramref name="position"/> turned by <paramref name="rotation"/> (world space).</summary>
    public CameraProjection(Vector3 position, Quaternion rotation, float fieldOfView, float near, float far,
        float width, float height, bool orthographic = false, float orthographicSize = 5f)
    {
        if (width <= 0 || height <= 0) { width = 1; height = 1; }
        Width = width;
        Height = height;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var eye = WorldAxes.ToDrawing(position);
        view = Matrix4x4.CreateLookAt(eye, eye + WorldAxes.ToDrawing(forward), WorldAxes.ToDrawing(up));
        float aspect = width / height;
        near = Math.Max(near, 1e-4f);
        far = Math.Max(far, near * 2);
        var projection = orthographic
            ? Matrix4x4.CreateOrthographic(orthographicSize * 2 * aspect, orthographicSize * 2, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fieldOfView, 0.01f, 179f) * (MathF.PI / 180f), aspect, near, far);
        viewProjection = view * projection;
        Matrix4x4.Invert(viewProjection, out inverse);
    }

    /// <summary>A world point on the screen: x, y in pixels (y up), z the depth in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var d = WorldAxes.ToDrawing(world);
        var clip = Vector4.Transform(new Vector4(d, 1), viewProjection);
        float depth = -Vector3.Transform(d, view).Z;
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(float.NaN, float.NaN, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx + 1) * 0.5f * Width, (ny + 1) * 0.5f * Height, depth);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Width * 2 - 1, ny = screen.Y / Height * 2 - 1;
        var a = Unproject(new Vector3(nx, ny, 0));
        var b = Unproject(new Vector3(nx, ny, 1));
        return new Ray(a, b - a);
    }

    private Vector3 Unproject(Vector3 ndc)
    {
        var p = Vector4.Transform(new Vector4(ndc, 1), inverse);
        return WorldAxes.ToWorld(new Vector3(p.X, p.Y, p.Z) / p.W);
    }
}
