using Scalo.Engine.UI;

namespace Scalo.Game.Player.Core;

/// <summary>
/// What the level's HUD and sound manager lend the character for its special movement, per host: the sit button's
/// toggle, the ticket-delivery hint, the level's analytics prefix and event sender, and the sound effects by name.
/// The in-level HUD fills it; unset parts do nothing (events are only logged).
/// </summary>
public sealed class PlayerLevelBridge
{
    /// <summary>The HUD's sit button, kept in step with sitting; null without a HUD.</summary>
    public Toggle? SitToggle { get; set; }

    /// <summary>Shows or hides the HUD's ticket-delivery hint.</summary>
    public Action<bool>? ShowTicketHint { get; set; }

    /// <summary>The level's analytics prefix (put before "Gameplay").</summary>
    public string AnalyticsPrefix { get; set; } = "";

    /// <summary>Sends an analytics event of category, action and label.</summary>
    public Action<string, string, string>? SendEvent { get; set; }

    /// <summary>Plays a sound effect by its name ("swing").</summary>
    public Action<string>? PlaySound { get; set; }
}
