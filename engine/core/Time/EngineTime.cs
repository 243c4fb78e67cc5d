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
        get => fixedStepTicks / (float)TimeSpan.TicksPerSecond;
        set
        {
            if (!float.IsFinite(value) || value < 0.0001f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be at least 0.0001 s.");
            fixedStepTicks = (long)Math.Round(value * (double)TimeSpan.TicksPerSecond);
        }
    }

    internal long FixedStepTicks => fixedStepTicks;

    /// <summary>The longest scaled frame time counted (1/3 s by default), so a stall does not run a flood of physics steps.</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTicks / (float)TimeSpan.TicksPerSecond;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum frame time must be positive.");
            maximumDeltaTicks = (long)Math.Round(value * (double)TimeSpan.TicksPerSecond);
        }
    }

    internal long MaximumDeltaTicks => maximumDeltaTicks;

    /// <summary>Frames per second the loop paces itself to; 0 or less runs as fast as it can. 60 by default.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Converts seconds to the tick unit the loop counts in.</summary>
    public static long SecondsToTicks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
}
