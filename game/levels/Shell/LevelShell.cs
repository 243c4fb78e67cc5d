using Scalo.Engine;
using Scalo.Game.Levels.Triggers;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Hud;

namespace Scalo.Game.Levels.Shell;

/// <summary>
/// What the level code asks of the game shell, in one place per host: coffee breaks and interstitial access (the
/// game's ad wrapper), the screen blink, the in-level level selector and the Use button (the level HUD's
/// <see cref="PlayerConnector"/>) and the rate dialog. Requests are counted; a handler set here takes the place of
/// the HUD's (tests, tools). Main thread.
/// </summary>
public sealed class LevelShell
{
    /// <summary>The current host's shell hooks.</summary>
    public static LevelShell Current => PerHost<LevelShell>.Current ?? throw new InvalidOperationException("No engine host is current.");

    /// <summary>The hooks of <paramref name="host"/>.</summary>
    public static LevelShell For(EngineHost host) => PerHost<LevelShell>.For(host);

    /// <summary>Coffee breaks asked for since the host started.</summary>
    public int CoffeeBreaksAsked { get; private set; }

    /// <summary>Screen blinks asked for.</summary>
    public int BlinksAsked { get; private set; }

    /// <summary>Plays the screen blink (the HUD's), or null.</summary>
    public Action? Blink { get; set; }

    /// <summary>Shows or hides the in-level level selector instead of the HUD; false when it has none.</summary>
    public Func<bool, bool>? LevelSelector { get; set; }

    /// <summary>Shows (with the trigger) or hides the Use button instead of the HUD.</summary>
    public Action<bool, UseTrigger?>? UseButton { get; set; }

    /// <summary>Opens the rate dialog (the shell's), or null.</summary>
    public Action? RateDialog { get; set; }

    /// <summary>The mode portal the player stands in while the level selector is open, or null.</summary>
    public ModePortal? currentModePortal { get; set; }

    /// <summary>The trigger whose Use button shows, or null.</summary>
    public UseTrigger? CurrentUse { get; private set; }

    /// <summary>Whether the Use button is shown.</summary>
    public bool UseVisible { get; private set; }

    /// <summary>Whether the level last asked for the HUD's shop button to show (true until it asks otherwise).</summary>
    public bool ShopButtonShown { get; private set; } = true;

    /// <summary>
    /// Shows or hides the HUD's shop button; hiding it also closes an open shop. Party modes hide it while their
    /// messages and ending timer show.
    /// </summary>
    public void ShowShopButton(bool state)
    {
        ShopButtonShown = state;
        PlayerConnector.instance?.ShowShopButton(state);
    }

    /// <summary>Asks the ad wrapper for a coffee break with <paramref name="timerRange"/>.</summary>
    public void ShowCoffeeBreak(float timerRange)
    {
        CoffeeBreaksAsked++;
        CoffeBreakAd.ShowCoffeBreak(timerRange);
    }

    /// <summary>Whether the ad wrapper grants an interstitial for <paramref name="timerRange"/>.</summary>
    public bool GetInterstitialAccess(float timerRange) => AdManager.GetInterstitialAccess(timerRange);

    /// <summary>Plays the screen blink.</summary>
    public void BlinkAnim()
    {
        BlinksAsked++;
        if (Blink is not null)
            Blink();
        else
            Scalo.Game.Shell.Widgets.Blinker.BlinkAnim();
    }

    /// <summary>
    /// Opens or closes the level selector. Closing while a mode portal is current lets the player out through
    /// it; without a selector to open, the player is let out at once (it is never left blocked).
    /// </summary>
    public void OpenLevelSelector(bool state)
    {
        if (LevelSelector is null && PlayerConnector.instance is { } hud)
        {
            // The HUD lets the player out through the portal when its selector closes.
            if (state)
                hud.SetPortalMode(currentModePortal);
            hud.OpenLevelSelector(state);
            return;
        }
        bool shown = LevelSelector?.Invoke(state) ?? false;
        if (state && shown)
            return;
        if (currentModePortal is { } portal)
        {
            currentModePortal = null;
            portal.ExitPlayer();
        }
    }

    /// <summary>Shows or hides the Use button for <paramref name="trigger"/> (hiding forgets the trigger).</summary>
    public void SetUseEnabled(bool state, UseTrigger? trigger)
    {
        CurrentUse = state || trigger is null ? trigger : null;
        UseVisible = state && trigger is not null;
        if (UseButton is not null)
            UseButton(UseVisible, CurrentUse);
        else
            PlayerConnector.instance?.SetUseEnabled(UseVisible, CurrentUse);
    }

    /// <summary>
    /// The player left <paramref name="trigger"/>: the button goes and the trigger is forgotten, unless the player
    /// has meanwhile entered another usable thing whose button shows now (exits are told after entries).
    /// </summary>
    public void HideUse(UseTrigger trigger)
    {
        bool current = UseButton is not null ? CurrentUse == trigger : PlayerConnector.instance?.useTriggerSelected is not { } selected || selected == trigger;
        if (current)
            SetUseEnabled(false, null);
    }

    /// <summary>The Use button was pressed: the current trigger is used, and the button stays only if it may be used again.</summary>
    public void Use()
    {
        if (CurrentUse is not { } trigger)
            return;
        trigger.OnUsed();
        UseVisible = trigger.ShowUseButton();
        if (UseButton is not null)
            UseButton(UseVisible, trigger);
        else
            PlayerConnector.instance?.SetUseEnabled(UseVisible, trigger);
    }
}
