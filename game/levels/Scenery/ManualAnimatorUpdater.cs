using Scalo.Engine;
using Scalo.Engine.Animation;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>
/// Advances an animator far from the action only <see cref="updatesPerSecond"/> times a second: it is switched on
/// in those frames (with a speed that makes up for the skipped ones) and off again at the end of every frame.
/// </summary>
[LevelKind]
public sealed class ManualAnimatorUpdater : Component
{
    /// <summary>The animator (the own object's when not set).</summary>
    public Animator? animator;

    /// <summary>Advances per second.</summary>
    public int updatesPerSecond = 30;

    /// <summary>Seconds between two advances.</summary>
    public float updateInterval;

    /// <summary>Seconds since the last advance.</summary>
    public float timeSinceLastUpdate;

    /// <summary>Sets the advances per second.</summary>
    public void SetFPS(int fps)
    {
        updatesPerSecond = fps;
        updateInterval = fps > 0 ? 1f / fps : 0f;
    }

    /// <inheritdoc />
    protected override void Awake() => animator ??= GetComponent<Animator>();

    /// <inheritdoc />
    protected override void Start() => SetFPS(updatesPerSecond);

    /// <inheritdoc />
    protected override void Update()
    {
        if (animator is null || Time.DeltaTime <= 0)
            return;
        animator.Speed = updateInterval / Time.DeltaTime * 2f;
        timeSinceLastUpdate += Time.DeltaTime;
        if (timeSinceLastUpdate >= updateInterval)
        {
            animator.Enabled = true;
            timeSinceLastUpdate = 0;
        }
    }

    /// <inheritdoc />
    protected override void OnEndOfFrame()
    {
        if (animator is not null)
            animator.Enabled = false;
    }
}
