using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Emotes;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Shell.Widgets;

/// <summary>
/// Desktop keys for trying the game: F1 shows or hides the interface, F2 grants every emote, F3 and F4 the balloon
/// and the double jump for 30 s, F5 adds 100 coins. They act only in a debug build or with -scaloPcMode true.
/// Main thread.
/// </summary>
public sealed class PCMode : Component
{
    /// <summary>Seconds of ability F3 and F4 give.</summary>
    public const float AbilitySeconds = 30f;

    /// <summary>Coins F5 adds.</summary>
    public const int Coins = 100;

    /// <summary>The interface is shown.</summary>
    public bool pcModeMenu = true;
    /// <summary>The interface's group.</summary>
    public CanvasGroup? ui;

    /// <inheritdoc />
    protected override void Update()
    {
        if (!GameSwitches.PcModeEnabled)
            return;
        if (Input.GetKeyUp(KeyCode.F1))
        {
            pcModeMenu = !pcModeMenu;
            if (ui is not null)
                ui.Alpha = pcModeMenu ? 1f : 0f;
        }
        if (Input.GetKeyUp(KeyCode.F2))
            GetAllEmotes();
        if (Input.GetKeyUp(KeyCode.F3))
            AbilityManager.AddAbilityGlobal(AbilityTuning.Balloon, AbilitySeconds);
        if (Input.GetKeyUp(KeyCode.F4))
            AbilityManager.AddAbilityGlobal(AbilityTuning.DoubleJump, AbilitySeconds);
        if (Input.GetKeyUp(KeyCode.F5))
            BankManager.AddCoins(Coins);
    }

    /// <summary>Adds emotes 1 to 12 as never-expiring units, owned or not.</summary>
    public static void GetAllEmotes()
    {
        for (int id = 1; id <= EmoteList.Count; id++)
            EmotesWindow.AddEmote(new EmotesData.EmoteUnit { id = id, timeLeft = -1 });
    }
}
