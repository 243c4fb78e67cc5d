namespace Scalo.Engine;

/// <summary>A custom wait: the routine resumes on the first frame on which <see cref="KeepWaiting"/> is false.</summary>
public interface IWaitInstruction
{
    /// <summary>True while the routine should keep waiting; checked once per frame.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Resume after this frame's end-of-frame callbacks (yield it from a routine).</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance; the wait holds no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume right after the next physics step.</summary>
public sealed class WaitForPhysicsStep
{
    /// <summary>A shared instance; the wait holds no state.</summary>
    public static readonly WaitForPhysicsStep Instance = new();
}

/// <summary>Resume once this many seconds of scaled time have passed (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    /// <summary>Makes the wait; it may be yielded again and again.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>Scaled seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Makes the wait; it may be yielded again and again.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Resume on the first frame on which the condition is true.</summary>
public sealed class WaitUntil : IWaitInstruction
{
    private readonly Func<bool> condition;

    /// <summary>Makes the wait.</summary>
    public WaitUntil(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc />
    public bool KeepWaiting => !condition();
}

/// <summary>Resume on the first frame on which the condition is false.</summary>
public sealed class WaitWhile : IWaitInstruction
{
    private readonly Func<bool> condition;

    /// <summary>Makes the wait.</summary>
    public WaitWhile(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc />
    public bool KeepWaiting => condition();
}
