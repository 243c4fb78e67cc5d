using System.Numerics;
using Scalo.Engine;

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

    /// <summary>The flight is under way.</summary>
    public bool IsFlying => flying;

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
            return;
        }
        bool over = remaining <= EndEpsilon;
        float t = over ? 1f : 1f - remaining / half;
        float tc = Math.Clamp(t, 0f, 1f);
        Transform.Position = new Vector3(
            start.X + (target.X - start.X) * tc,
            start.Y + (target.Y - start.Y) * tc + offsetY(t) * offsetYmultiplier,
            target.Z * t);
        if (over)
        {
            flying = false;
            Destroy(GameObject);
        }
    }
}
