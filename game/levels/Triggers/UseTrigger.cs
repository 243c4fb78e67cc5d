using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Shell;
using Scalo.Game.Shell.Hud;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Levels.Triggers;

/// <summary>
/// A usable thing (a lever): while the local player stands in its volume the HUD offers the Use button, drawn at
/// the trigger's position plus its turned <see cref="offset"/>; pressing it raises <see cref="OnUsedEvent"/>. A
/// one-use trigger offers the button no more once used.
/// </summary>
[LevelKind]
public class UseTrigger : Component, ITriggerListener, IUseTrigger
{
    /// <summary>Raised when used (main thread).</summary>
    public readonly LevelEvent OnUsedEvent = new();

    /// <summary>Used once, then never offered again.</summary>
    public bool oneUse;

    /// <summary>It has been used.</summary>
    public bool isUsed;

    /// <summary>The button's text key before trimming (see <see cref="GetUseText"/>).</summary>
    public string useText = "Use";

    /// <summary>Shown while the player is away, or null.</summary>
    public GameObject? farUseIcon;

    /// <summary>Where the button is drawn, in the trigger's own space.</summary>
    public Vector3 offset { get; set; }

    /// <summary>The text key of the button: <see cref="useText"/> trimmed, without spaces, lower case ("Use" gives "use").</summary>
    public string UseKey => useText.Trim().Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();

    /// <summary>The button's text: the localized text of <see cref="UseKey"/>.</summary>
    public string GetUseText => ShellTexts.Get(UseKey);

    /// <summary>Where the HUD draws the button, in world space.</summary>
    public Vector3 ButtonPoint => Transform.Position + Vector3.Transform(offset, Transform.Rotation);

    /// <summary>Marks the trigger used and raises <see cref="OnUsedEvent"/>.</summary>
    public virtual void OnUsed()
    {
        isUsed = true;
        OnUsedEvent.Invoke(Host.Log);
    }

    /// <summary>False only for a one-use trigger that has been used.</summary>
    public bool ShowUseButton() => !(oneUse && isUsed);

    /// <summary>Sets whether it has been used.</summary>
    public void SetIsUsed(bool state) => isUsed = state;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.LocalByOwn(other) is null)
            return;
        LevelShell.For(Host).SetUseEnabled(ShowUseButton(), this);
        farUseIcon?.SetActive(false);
    }

    /// <inheritdoc />
    public void OnTriggerExit(Collider other)
    {
        if (TriggerLookup.LocalByOwn(other) is null)
            return;
        LevelShell.For(Host).HideUse(this);
        if (ShowUseButton())
            farUseIcon?.SetActive(true);
    }
}
