using Scalo.Engine.UI;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Scenes;
using ZendriAnalytics = Zendri.Framework.Analytics.AnalyticsManager;

namespace Scalo.Game.Shell.Boot;

/// <summary>A button that switches scene: to <see cref="safeTarget"/> when set, else to <see cref="target"/>.</summary>
public sealed class GoToSceneButton : PointerClickBase
{
    /// <summary>A scene named by text; wins over <see cref="target"/>.</summary>
    public string safeTarget = "";

    /// <summary>Puts the analytics' game mode back to 0 first.</summary>
    public bool resetGameMode;

    /// <summary>The scene switched to when <see cref="safeTarget"/> is empty.</summary>
    public Scenes target = Scenes.MainMenu;

    /// <inheritdoc />
    public override void Click(PointerEventData e)
    {
        if (resetGameMode)
            ZendriAnalytics.game_mode = 0;
        SceneLoaderBase.SwitchToScene(safeTarget.Length > 0 ? safeTarget : target.ToString(), -1);
    }
}
