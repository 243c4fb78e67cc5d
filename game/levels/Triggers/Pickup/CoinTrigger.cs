using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>
/// A coin: the local player picks it up for one coin (flown from the coin into the counter); another player's
/// pick-up only hides it here, and only with <see cref="CanPickOtherPlayer"/>. Trigger events on the main thread.
/// </summary>
[LevelKind]
public sealed class CoinTrigger : Component, ITriggerListener
{
    /// <summary>Seconds from the pick-up until the coin object is destroyed.</summary>
    public const float RemoveDelay = 0.5f;

    /// <summary>Picked up (run time).</summary>
    public bool collected;

    /// <summary>The pick-up feedback; without one the coin's own shapes are hidden instead.</summary>
    public FeedbackPlayer? coinCollecAnim;

    /// <summary>Another player's pick-up hides the coin on this client too (it never pays here).</summary>
    public bool CanPickOtherPlayer;

    /// <summary>Keep the coin object after a pick-up (so a respawner can bring it back).</summary>
    public bool dontRemoveOnPick;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (collected || TriggerLookup.Parent(other) is not { } character)
            return;
        if (TriggerLookup.IsLocal(character))
        {
            Pick();
            BankManager.AddCoins(1);
            BankDisplay.instance?.PlayCoinsDropFrom(1, Transform.Position);
        }
        else if (CanPickOtherPlayer)
            Pick();
    }

    /// <summary>Brings a picked coin back (when it was kept).</summary>
    public void RespawnCoin()
    {
        if (!collected || IsDestroyed)
            return;
        if (coinCollecAnim is not null)
            coinCollecAnim.RestoreInitialValues();
        else
            ShowShapes(true);
        collected = false;
    }

    private void Pick()
    {
        if (coinCollecAnim is not null)
            coinCollecAnim.Play();
        else
            ShowShapes(false);
        collected = true;
        if (!dontRemoveOnPick)
            Destroy(GameObject, RemoveDelay);
    }

    private void ShowShapes(bool shown)
    {
        foreach (var shape in GameObject.GetComponentsInChildren<PrimitiveRenderer>())
            shape.Visible = shown;
    }
}
