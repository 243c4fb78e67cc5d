using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Levels.Course;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Analytics;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Player.Abilities;

/// <summary>
/// One power of the player, on a child of the character's ability list. Every copy of a character carries all of
/// them; only the local player's are activated, by the <see cref="AbilityManager"/>, which keeps the running
/// timers in the character's <see cref="Controller.currentAbbilityes"/>. While activated the controller asks it for
/// a gravity factor every physics step, a speed factor, a say in extra jumps, and tells it of landings and jumps.
/// Main thread.
/// </summary>
public abstract class AbilityBase : Component
{
    /// <summary>The ability is in effect now.</summary>
    public bool Activated;

    /// <summary>The item the other (left) hand holds while activated (−1: none).</summary>
    public int leftItemHoldID = -1;

    /// <summary>The item the right hand holds while activated (−1: none).</summary>
    public int rightItemHoldID = -1;

    /// <summary>The display name; its trimmed, lower-case, space-free form is the text key of the localized name.</summary>
    public new string Name = ""; // the display name, not the object's name

    /// <summary>The icon on cards and HUD slots.</summary>
    public Sprite? Sprite;

    /// <summary>When the ability runs out, offer to extend it by watching a rewarded ad.</summary>
    public bool requestMoreForAd;

    /// <summary>Raised on the main thread after activation.</summary>
    public Action? OnActivatedEvent;

    /// <summary>Raised on the main thread after deactivation.</summary>
    public Action? OnDeactivatedEvent;

    /// <summary>The manager that collected the ability (the local player's only).</summary>
    public AbilityManager? abilityManager;

    private Controller? owner;

    /// <summary>The character that carries the ability.</summary>
    public Controller? Owner => owner ??= GetComponentInParent<Controller>(true);

    /// <summary>The ability's own clean-up when it stops acting.</summary>
    public abstract void OnDeactivated();

    /// <summary>The ability's own start.</summary>
    public virtual void OnActivated() { }

    /// <summary>Component-wise factor of the character's gravity step, asked every physics step while activated.</summary>
    public abstract Vector3 OnControllerGravity(Controller controller);

    /// <summary>Factor of the run speed while activated.</summary>
    public virtual float SpeedMultiplier() => 1f;

    /// <summary>The character landed (told to every running ability).</summary>
    public virtual void OnGrounded() { }

    /// <summary>Whether this ability grants a jump in the air now.</summary>
    public virtual bool JumpAccess() => false;

    /// <summary>The character jumped (told to every running ability).</summary>
    public virtual void OnJumped() { }

    /// <summary>Sets the owning manager.</summary>
    public void Initialize(AbilityManager manager) => abilityManager = manager;

    /// <summary>Starts acting: the hand items, the ability's own start, then <see cref="OnActivatedEvent"/>.</summary>
    public void Activate()
    {
        Activated = true;
        if (leftItemHoldID != -1)
            abilityManager?.SetOtherHand(leftItemHoldID);
        if (rightItemHoldID != -1)
            abilityManager?.SetRightHand(rightItemHoldID);
        OnActivated();
        OnActivatedEvent?.Invoke();
    }

    /// <summary>
    /// Stops acting. A finite or unsaved timer of the ability is set to 0 and ends on the next countdown; an
    /// infinite saved one stays, switched off. With <see cref="requestMoreForAd"/> and an ad ready, a finite
    /// ability then offers its extension card, which cannot be closed without choosing for 2 s.
    /// </summary>
    public void Deactivate()
    {
        var timer = FindTimer();
        if (timer is null)
        {
            Host.Log.Info("Abillity dont found");
            return;
        }
        bool infinite = timer.timeLeft == -1;
        if (!infinite || timer.DontSave)
            timer.timeLeft = 0;
        Activated = false;
        if (leftItemHoldID != -1)
            abilityManager?.SetOtherHand(-1);
        if (rightItemHoldID != -1)
            abilityManager?.SetRightHand(-1);
        OnDeactivated();
        OnDeactivatedEvent?.Invoke();
        if (requestMoreForAd && !infinite && AdManager.GetRewardAccess() && BankDisplay.instance is { } selector)
        {
            selector.OpenTicketsShop([new BallonForAd(Id, AdReward)]);
            selector.IsBlockExitTicketShot = true;
            StartRoutine(UnblockLater());
        }
    }

    /// <summary>The reward of the extension ad: the ability runs for another five minutes.</summary>
    public void AdReward()
    {
        AnalyticsManager.SendEvent((InputSpawn.Instance?.AnalyticsPrefix ?? "") + "Gameplay", "BallonAfterTime", "Taked");
        abilityManager?.AddAbbility(Id, AbilityTuning.AdExtensionSeconds);
    }

    /// <summary>The ability's id: its index in the local player's list (−1 outside it).</summary>
    public int Id => abilityManager?.abbilityList.IndexOf(this) ?? -1;

    /// <summary>Lets the extension card be closed again.</summary>
    public void UnblockPopup()
    {
        if (BankDisplay.instance is { } selector)
            selector.IsBlockExitTicketShot = false;
    }

    /// <summary>The localized name: the text of the key made from <see cref="Name"/>.</summary>
    public string GetLocalizedName() => ShellTexts.Get(NameKey(Name));

    /// <summary>The text key of a display name: trimmed, lower case, without spaces.</summary>
    public static string NameKey(string name) => name.Trim().ToLowerInvariant().Replace(" ", "", StringComparison.Ordinal);

    private IEnumerator UnblockLater()
    {
        yield return new WaitForSeconds(AbilityTuning.AdCardBlockSeconds);
        UnblockPopup();
    }

    // The timers hold abilities of the own character only; they are told apart by their place in the list.
    private AbilityTimer? FindTimer()
    {
        var list = Owner?.currentAbbilityes;
        if (list is null)
            return null;
        int place = Transform.GetSiblingIndex();
        foreach (var t in list)
            if (t.ability.Transform.GetSiblingIndex() == place)
                return t;
        return null;
    }
}
