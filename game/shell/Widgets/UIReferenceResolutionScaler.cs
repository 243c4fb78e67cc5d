using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Widgets;

/// <summary>
/// Grows a screen element on screens whose shape differs from the 9:16 it was laid out for: the factor is the
/// ratio of the two aspect ratios (never below 1), clamped to 0.8..1.5. Main thread.
/// </summary>
public sealed class UIReferenceResolutionScaler : Component
{
    /// <summary>The aspect ratio the layout was made for (width / height).</summary>
    public float targetAspectRatio = 9f / 16f;
    /// <summary>The largest factor.</summary>
    public float maxScale = 1.5f;
    /// <summary>The smallest factor.</summary>
    public float minScale = 0.8f;
    /// <summary>Keep the horizontal scale it had when created.</summary>
    public bool lockX;
    /// <summary>Keep the vertical scale it had when created.</summary>
    public bool lockY;

    private Vector3 initial = Vector3.One;

    /// <summary>The factor for a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public float Factor(float width, float height)
    {
        float a = width / height, r = targetAspectRatio;
        float f = a > r ? a / r : r / a;
        return Math.Clamp(f, minScale, maxScale);
    }

    /// <inheritdoc />
    protected override void Awake() => initial = Transform.LocalScale;

    /// <inheritdoc />
    protected override void Update()
    {
        if (GetComponent<RectTransform>() is null || Transform.Parent is null)
            return;
        var app = Host.Application;
        float f = Factor(app.ScreenWidth, Math.Max(1, app.ScreenHeight));
        Transform.LocalScale = new Vector3(lockX ? initial.X : f, lockY ? initial.Y : f, initial.Z);
    }
}
