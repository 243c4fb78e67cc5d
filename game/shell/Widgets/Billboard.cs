using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Shell.Widgets;

/// <summary>Turns to face the camera every frame; with a <see cref="size"/>, keeps one apparent size. Main thread.</summary>
public sealed class Billboard : Component
{
    /// <summary>The camera faced (the main camera when unset).</summary>
    public Camera? _camera;
    /// <summary>Has no effect (kept for scenes that set it).</summary>
    public bool useScreenSpace;
    /// <summary>Scale per metre of distance from the main camera; −1 leaves the scale alone.</summary>
    public float size = -1f;

    /// <inheritdoc />
    protected override void Start() => _camera ??= Camera.Main;

    /// <inheritdoc />
    protected override void Update()
    {
        if (_camera is null || _camera.IsDestroyed)
            _camera = Camera.Main;
        if (_camera is null)
            return;
        var towards = _camera.Transform.Position - Transform.Position;
        if (towards.LengthSquared() > 1e-8f)
            Transform.Rotation = MathUtil.LookRotation(towards, Vector3.UnitY);
        if (size != -1f && Camera.Main is { } main)
        {
            float s = Vector3.Distance(main.Transform.Position, Transform.Position) * size;
            Transform.LocalScale = new Vector3(s, s, s);
        }
    }
}
