using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>
/// Follows the frame rate, measured over half-second windows of real time and smoothed by halving, with the render
/// scale: 0.5 at 27 frames per second and below, up to 0.9 at 50 and above.
/// </summary>
[LevelKind]
public sealed class AdaptiveResolution : Component
{
    /// <summary>Seconds of real time per measurement.</summary>
    public const float fpsMeasurePeriod = 0.5f;

    /// <summary>Frames counted in the current window.</summary>
    public int m_FpsAccumulator;

    /// <summary>Real time at which the current window ends.</summary>
    public double m_FpsNextPeriod;

    /// <summary>The last window's rate.</summary>
    public int m_CurrentFps;

    /// <summary>The smoothed rate.</summary>
    public int avgFps = 60;

    /// <summary>The render scale for a smoothed rate.</summary>
    public static float ScaleFor(int fps) => Math.Max(Math.Clamp(fps / 50f, 0f, 1f) * 0.9f, 0.5f);

    /// <inheritdoc />
    protected override void Start() => m_FpsNextPeriod = Time.RealtimeSinceStartup + fpsMeasurePeriod;

    /// <inheritdoc />
    protected override void Update()
    {
        m_FpsAccumulator++;
        if (Time.RealtimeSinceStartup > m_FpsNextPeriod)
        {
            m_CurrentFps = (int)(m_FpsAccumulator / fpsMeasurePeriod);
            avgFps = (avgFps + m_CurrentFps) / 2;
            m_FpsAccumulator = 0;
            m_FpsNextPeriod += fpsMeasurePeriod;
        }
        Host.Application.RenderScale = ScaleFor(avgFps);
    }
}
