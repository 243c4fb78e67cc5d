using System.Numerics;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Emotes;

namespace Scalo.Game.Shell.Hud;

/// <summary>
/// The level HUD's emotes: the emote bar (the three favourites on a circle round the emotes button) and the window
/// it opens, so the start gift, the ad-won emotes and the level's emote pickups reach the player.
/// </summary>
public static class EmotesHudPiece
{
    /// <summary>Adds the emotes to the HUD's main canvas (a <see cref="HudPiece"/>), on the left above the stick (the
    /// right holds the jump, sprint and sit buttons).</summary>
    public static void Build(PlayerConnector hud, RectTransform canvas) =>
        EmotesScreen.Build(canvas, barAnchor: Vector2.Zero, barPosition: new Vector2(150, 390));
}
