using Scalo.Engine;

namespace Scalo.Game.Levels.Modes;

/// <summary>A screen message that hides itself <see cref="seconds"/> after it was shown.</summary>
public sealed class ModeMessage : Component
{
    /// <summary>How long it stays.</summary>
    public float seconds = 2f;

    private float left;

    /// <inheritdoc />
    protected override void OnEnable() => left = seconds;

    /// <inheritdoc />
    protected override void Update()
    {
        left -= Host.Time.DeltaTime;
        if (left <= 0)
            GameObject.SetActive(false);
    }
}
