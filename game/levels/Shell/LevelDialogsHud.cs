using Scalo.Engine.UI;
using Scalo.Game.Shell.Hud;
using Scalo.Game.Shell.Rewards;

namespace Scalo.Game.Levels.Shell;

/// <summary>
/// The level HUD's offers and dialogs, two pieces that go where they are drawn: the double-jump offer (while a
/// rewarded ad is ready and no double jump runs) among the controls, under the windows; the rate dialog, which a
/// level's review trigger opens through <see cref="LevelShell.RateDialog"/>, over everything as the modal it is.
/// </summary>
public static class LevelDialogsHud
{
    /// <summary>Adds the double-jump offer to the HUD's main canvas (a <see cref="HudPiece"/>).</summary>
    public static void DoubleJumpOffer(PlayerConnector hud, RectTransform canvas) => DialogsScreen.BuildDoubleJumpOffer(canvas);

    /// <summary>Adds the rate dialog to the HUD's main canvas and makes it the level's rate hook (a <see cref="HudPiece"/>).</summary>
    public static void Rate(PlayerConnector hud, RectTransform canvas)
    {
        var rate = DialogsScreen.BuildRate(canvas);
        // A handler of a tool or test stands; an earlier HUD's dialog (gone with its level) is replaced.
        var shell = LevelShell.For(hud.Host);
        if (shell.RateDialog is null || shell.RateDialog.Target is RateUs)
            shell.RateDialog = rate.TryOpenRating;
    }
}
