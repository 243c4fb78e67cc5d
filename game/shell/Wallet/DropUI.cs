using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Wallet;

/// <summary>
/// One flying coin icon: for the first half of its time it scatters toward a random point near where it starts,
/// for the second half it flies to the target along an arc, then it is destroyed. Stepped every frame on the main thread.
/// </summary>
public sealed class DropUI : Component
{
    // Below this many seconds left the flight counts as over (frame times are summed in floats).
    private const float EndEpsilon = 1e-4f;

    private Vector3 target, start, scatter;
    private float time, remaining;
    private bool flying;

    /// <summary>The arc added to y during the flight, over t from 0 to 1 (evaluated unclamped).</summary>
    public Func<float, float> offsetY { get; set; } = static t => MathF.Sin(MathF.PI * t);

    /// <summary>The arc's height in pixels.</summary>
    public float offsetYmultiplier { get; set; } = 60f;

    /// <summary>How far (pixels) the scatter point may lie from the start on each axis.</summary>
    public const float ScatterRange = 100f;

    /// <summary>The flight's points are screen pixels (y up) and the coin, a HUD element, is laid out at them.</summary>
    public bool OnScreen { get; set; }

    /// <summary>The flight is under way.</summary>
    public bool IsFlying => flying;

    /// <summary>The screen point (pixels, y up) of <paramref name="t"/>: a HUD element's centre, else its position.</summary>
    public static Vector3 ScreenPointOf(Transform t)
    {
        if (t.GameObject.GetComponent<RectTransform>() is not { } r)
            return t.Position;
        var c = r.ScreenRect.Center;
        return new Vector3(c.X, c.Y, 0);
    }

    /// <summary>Starts the flight to <paramref name="target"/> lasting <paramref name="time"/> seconds of game time.</summary>
    public void Play(Vector3 target, float time)
    {
        this.target = target;
        this.time = Math.Max(time, 0.001f);
        remaining = this.time;
        var p = Transform.Position;
        start = p;
        var random = Host.Random;
        scatter = new Vector3(p.X + random.Range(-ScatterRange, ScatterRange), p.Y + random.Range(-ScatterRange, ScatterRange), p.Z);
        flying = true;
        ShowAt(p);
    }

    // A HUD coin is laid out by its rectangle: the flight's screen point goes to its place under its parent.
    private void ShowAt(Vector3 screen)
    {
        if (!OnScreen || GameObject.GetComponent<RectTransform>() is not { } rect || rect.ParentRectTransform() is not { } parent
            || !Matrix3x2.Invert(parent.LocalToScreen, out var toParent))
            return;
        var local = Vector2.Transform(new Vector2(screen.X, screen.Y), toParent);
        var area = parent.Rect;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = local - new Vector2(area.X, area.Y);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (flying)
            Destroy(GameObject);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!flying)
            return;
        float dt = Time.DeltaTime;
        remaining -= dt;
        var p = Transform.Position;
        float half = time * 0.5f;
        if (remaining > half)
        {
            float k = Math.Min(1f, 5f * dt);
            p.X += (scatter.X - p.X) * k;
            p.Y += (scatter.Y - p.Y) * k;
            start = p;
            Transform.Position = p;
            ShowAt(p);
            return;
        }
        bool over = remaining <= EndEpsilon;
        float t = over ? 1f : 1f - remaining / half;
        float tc = Math.Clamp(t, 0f, 1f);
        Transform.Position = new Vector3(
            start.X + (target.X - start.X) * tc,
            start.Y + (target.Y - start.Y) * tc + offsetY(t) * offsetYmultiplier,
            target.Z * t);
        ShowAt(Transform.Position);
        if (over)
        {
            flying = false;
            Destroy(GameObject);
        }
    }
}
