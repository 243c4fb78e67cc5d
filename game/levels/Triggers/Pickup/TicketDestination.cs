using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>
/// Where a quest ticket is delivered for an ability card (or, with <see cref="freeAbility"/>, a place that grants
/// the ability outright). Trigger events on the main thread.
/// </summary>
[LevelKind]
public class TicketDestination : Component, ITriggerListener
{
    /// <summary>Played on a delivery.</summary>
    public ParticleSystem? destinatedFX;

    /// <summary>The ticket's picture.</summary>
    public Sprite? itemSprite;

    /// <summary>The item trigger whose ticket belongs here.</summary>
    public ItemTrigger? Source;

    /// <summary>The marker shown while the ticket is carried.</summary>
    public GameObject? destinationPoint;

    /// <summary>The ability granted for the delivery (−1: none).</summary>
    public int abilityID = -1;

    /// <summary>Seconds of the granted ability.</summary>
    public int abilityTime;

    /// <summary>Grants the ability on entry, no ticket needed.</summary>
    public bool freeAbility;

    /// <summary>The granted ability is not kept in the save record.</summary>
    public bool DontSave;

    /// <summary>The ability id.</summary>
    public int GetAbilityID() => abilityID;

    /// <summary>Shows or hides the marker.</summary>
    public void EnableDestinationPoint(bool state) => destinationPoint?.SetActive(state);

    /// <inheritdoc />
    protected override void Start() => Source?.SetDestionation(this);

    /// <summary>A free destination's grant, as a timer kept or not kept in the save record by <see cref="DontSave"/>.</summary>
    public void GetEmote()
    {
        if (freeAbility && AbilityManager.GetAbility(abilityID) is { } ability)
            AbilityManager.AddAbilityGlobal(new AbilityTimer(ability, abilityTime, DontSave));
    }

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.LocalByParent(other) is not { } player)
            return;
        if (freeAbility)
        {
            AbilityManager.AddAbilityGlobal(abilityID, abilityTime);
            return;
        }
        var selector = BankDisplay.instance;
        var ability = AbilityManager.GetAbility(abilityID);
        if (player.TicketDestinated(this))
        {
            destinatedFX?.Play();
            EnableDestinationPoint(false);
            if (selector is null || ability is null)
                return;
            selector.IsBlockExitTicketShot = true;
            selector.OpenTicketsShop([new AbilityTimer(ability, abilityTime)]);
            return;
        }
        if (selector is not null && ability is not null)
            selector.OpenTicketsShop([new AcceptQuestTicket(ability)]);
    }
}
