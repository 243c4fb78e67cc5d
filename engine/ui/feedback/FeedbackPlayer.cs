namespace Scalo.Engine.UI;

/// <summary>
/// Plays a set of <see cref="Feedback"/> tweens together (a button's pop, a coin counter's bump, a blink):
/// <see cref="Play"/> starts them from the values they have then, <see cref="Stop"/> freezes them where they are,
/// <see cref="RestoreInitialValues"/> puts back what they had when the last play began.
/// </summary>
public sealed class FeedbackPlayer : Component
{
    private float elapsed;
    private int loopsDone;
    private bool captured;

    /// <summary>The tweens, played at once (each after its own delay).</summary>
    public List<Feedback> Feedbacks { get; } = new();
    /// <summary>Times to play in a row (a value below 1 repeats without end).</summary>
    public int Loops { get; set; } = 1;
    /// <summary>Run on real time, so it plays on while the game is paused.</summary>
    public bool UnscaledTime { get; set; } = true;
    /// <summary>Whether it is playing.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Raised when the last loop ends (not on <see cref="Stop"/>).</summary>
    public UiEvent OnComplete { get; } = new();

    /// <summary>Length of one loop: the latest end among the tweens.</summary>
    public float TotalDuration
    {
        get
        {
            float d = 0;
            foreach (var f in Feedbacks) d = Math.Max(d, f.Delay + f.Duration);
            return d;
        }
    }

    /// <summary>Starts from the tweens' current values (a play while playing starts over from the original values).</summary>
    public void Play()
    {
        if (IsPlaying) RestoreInitialValues();
        foreach (var f in Feedbacks) f.Capture();
        captured = true;
        elapsed = 0;
        loopsDone = 0;
        IsPlaying = true;
        Step(0);
    }

    /// <summary>Stops where the tweens are.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Puts back the values the tweens had when the last play began (nothing before any play).</summary>
    public void RestoreInitialValues()
    {
        if (!captured) return;
        foreach (var f in Feedbacks) f.Restore();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (IsPlaying) Step(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    private void Step(float dt)
    {
        elapsed += dt;
        float total = TotalDuration;
        bool loopDone = elapsed >= total;
        float at = loopDone ? total : elapsed;
        foreach (var f in Feedbacks)
        {
            float local = f.Duration > 0 ? (at - f.Delay) / f.Duration : (at >= f.Delay ? 1 : 0);
            if (local < 0) continue;
            f.Apply(f.Eased(local));
        }
        if (!loopDone) return;
        loopsDone++;
        if (Loops >= 1 && loopsDone >= Loops)
        {
            IsPlaying = false;
            OnComplete.Invoke();
            return;
        }
        elapsed -= Math.Max(total, 1e-3f);
        foreach (var f in Feedbacks) f.Restore();
    }

    /// <inheritdoc />
    protected override void OnDisable() => IsPlaying = false;
}
