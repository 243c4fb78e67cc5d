using Scalo.Engine.UI;

namespace Scalo.Game.Player.Core;

/// <summary>
/// What the level's HUD lends the character for its special movement, per host: the sit button's toggle and the
/// ticket-delivery hint. The in-level HUD fills it; unset parts do nothing.
/// </summary>
public sealed class PlayerLevelBridge
{
    /// <summary>The HUD's sit button, kept in step with sitting; null without a HUD.</summary>
    public Toggle? SitToggle { get; set; }

    /// <summary>Shows or hides the HUD's ticket-delivery hint.</summary>
    public Action<bool>? ShowTicketHint { get; set; }
}
