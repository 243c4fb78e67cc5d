namespace Scalo.Engine;

/// <summary>
/// Clock values of a host's frame loop. Scaled time follows <see cref="TimeScale"/> (0 freezes it, and with it
/// physics steps and scaled waits); unscaled and real time always run. Inside a physics step
/// <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class EngineTime
{
    private readonly IClock clock;
    private float timeScale = 1f;
    private long fixedStepTicks = TimeSpan.TicksPerSecond / 50;
    private long maximumDeltaTicks = TimeSpan.TicksPerSecond / 3;
    private long earlyFrameGapTicks;

    internal EngineTime(IClock clock) => this.clock = clock;

    internal long TimeTicks, UnscaledTimeTicks, FixedTimeTicks, DeltaTicks, UnscaledDeltaTicks, SceneLoadTicks;
    internal long PhysicsStepCount;
    internal bool InPhysicsStep;

    /// <summary>The clock this host reads.</summary>
    public IClock Clock => clock;

    /// <summary>Scaled seconds since the previous frame (the fixed step inside a physics step).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : DeltaTicks / (float)TimeSpan.TicksPerSecond;

    /// <summary>Real seconds since the previous frame.</summary>
    public float UnscaledDeltaTime => UnscaledDeltaTicks / (float)TimeSpan.TicksPerSecond;

    /// <summary>Scaled seconds since start-up, as of this frame (the step's time inside a physics step).</summary>
    public double Time => (InPhysicsStep ? FixedTimeTicks : TimeTicks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>Real seconds since start-up, as of this frame.</summary>
    public double UnscaledTime => UnscaledTimeTicks / (double)TimeSpan.TicksPerSecond;

    /// <summary>Scaled seconds at the latest physics step.</summary>
    public double FixedTime => FixedTimeTicks / (double)TimeSpan.TicksPerSecond;

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public double TimeSinceSceneLoad => (TimeTicks - SceneLoadTicks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>Real seconds since start-up, read from the clock now (not frozen per frame).</summary>
    public double RealtimeSinceStartup => clock.NowTicks / (double)TimeSpan.TicksPerSecond;

    /// <summary>Frames begun so far (the first frame is 1).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsSteps => PhysicsStepCount;

    /// <summary>Factor applied to real time to get scaled time; 0 pauses scaled time. Must be finite and not negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of 0 or more.");
            timeScale = value;
        }
    }

    /// <summary>The physics step in seconds (0.02 s by default).</summary>
    public float FixedDeltaTime
    {
        get => Seconds(fixedStepTicks);
        set => fixedStepTicks = CheckedTicks(value, value >= 0.0001f, "The physics step must be at least 0.0001 s.");
    }

    internal long FixedStepTicks => fixedStepTicks;

    /// <summary>The longest scaled frame time counted (1/3 s by default), so a stall does not run a flood of physics steps.</summary>
    public float MaximumDeltaTime
    {
        get => Seconds(maximumDeltaTicks);
        set => maximumDeltaTicks = CheckedTicks(value, value > 0f, "The maximum frame time must be positive.");
    }

    internal long MaximumDeltaTicks => maximumDeltaTicks;

    /// <summary>Frames per second the loop paces itself to; 0 or less runs as fast as it can. 60 by default.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Seconds that must pass from the start of one frame before work handed over by another thread (a posted
    /// action, a packet, an answer: see <see cref="EngineHost.Wake"/>) may start the next frame ahead of
    /// <see cref="TargetFrameRate"/>; it bounds how often a busy host runs frames. 0, the default, never starts
    /// a frame early. Physics steps and sync intervals count time, not frames, so early frames do not change them.
    /// </summary>
    public float EarlyFrameGap
    {
        get => Seconds(earlyFrameGapTicks);
        set => earlyFrameGapTicks = CheckedTicks(value, value >= 0f, "The early frame gap cannot be negative.");
    }

    internal long EarlyFrameGapTicks => earlyFrameGapTicks;

    private static float Seconds(long ticks) => ticks / (float)TimeSpan.TicksPerSecond;

    // A setter's seconds as ticks; refused unless finite and valid.
    private static long CheckedTicks(float value, bool valid, string message) =>
        float.IsFinite(value) && valid ? SecondsToTicks(value) : throw new ArgumentOutOfRangeException(nameof(value), value, message);

    /// <summary>Converts seconds to the tick unit the loop counts in.</summary>
    public static long SecondsToTicks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
}
