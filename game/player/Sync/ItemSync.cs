using Scalo.Engine.Net;

namespace Scalo.Game.Player.Sync;

/// <summary>
/// What the player holds in each hand (−1: nothing), set by the server on the owner's request. The server refuses
/// item ids the template does not have.
/// </summary>
public sealed class ItemSync : NetworkBehaviour
{
    /// <summary>The main hand's item.</summary>
    public readonly SyncVar<int> itemID;

    /// <summary>The other hand's item.</summary>
    public readonly SyncVar<int> otherItemID;

    /// <summary>The owner asks for a main-hand item.</summary>
    public static readonly Command<ItemSync, int> CMDSetHandID =
        Command<ItemSync, int>.Declare("CMDSetHandID", static (s, id, from) => { if (s.Check(id, from)) s.SRVSetHandID(id); });

    /// <summary>The owner asks for an other-hand item.</summary>
    public static readonly Command<ItemSync, int> CMDOtherSetHandID =
        Command<ItemSync, int>.Declare("CMDOtherSetHandID", static (s, id, from) => { if (s.Check(id, from)) s.SRVOtherSetHandID(id); });

    /// <summary>One per character model.</summary>
    public ItemSkinSync[] itemsInHands = Array.Empty<ItemSkinSync>();

    /// <summary>By item id: held with the holding pose (its length is the number of items).</summary>
    public bool[] isHoldItem = Array.Empty<bool>();

    /// <summary>The player's animator sync.</summary>
    public AnimatorSync? animatorSync;

    /// <summary>Declares the two hands.</summary>
    public ItemSync()
    {
        itemID = Sync(-1, (_, v) => OnHandRender(v), name: nameof(itemID));
        otherItemID = Sync(-1, (_, v) => OnOtherHandRender(v), name: nameof(otherItemID));
    }

    /// <summary>Holds item <paramref name="id"/> in the main hand (−1: nothing).</summary>
    public void SetHandID(int id)
    {
        if (id < -1 || id >= isHoldItem.Length)
            return;
        animatorSync?.SetHand(id >= 0 && isHoldItem[id]);
        if (IsServer)
            SRVSetHandID(id);
        else
        {
            OnHandRender(id);
            CMDSetHandID.Send(this, id);
        }
    }

    /// <summary>Holds item <paramref name="id"/> in the other hand (−1: nothing).</summary>
    public void SetOtherHandID(int id)
    {
        if (id < -1 || id >= isHoldItem.Length)
            return;
        if (IsServer)
            SRVOtherSetHandID(id);
        else
        {
            OnOtherHandRender(id);
            CMDOtherSetHandID.Send(this, id);
        }
    }

    /// <summary>Whether the main hand holds an item with the holding pose.</summary>
    public bool IsHoldItem() => itemID.Value >= 0 && itemID.Value < isHoldItem.Length && isHoldItem[itemID.Value];

    /// <inheritdoc />
    protected override void Awake() => animatorSync ??= GetComponent<AnimatorSync>();

    private void SRVSetHandID(int id)
    {
        itemID.Value = id;
        OnHandRender(id);
    }

    private void SRVOtherSetHandID(int id)
    {
        otherItemID.Value = id;
        OnOtherHandRender(id);
    }

    private void OnHandRender(int id)
    {
        foreach (var s in itemsInHands)
            s.OnHandRender(id);
    }

    private void OnOtherHandRender(int id)
    {
        foreach (var s in itemsInHands)
            s.OnOtherHandRender(id);
    }

    private bool Check(int id, NetworkConnection from)
    {
        if (id >= -1 && id < isHoldItem.Length)
            return true;
        Host.Log.Warning($"Refused hand item {id} from {from}: the template has {isHoldItem.Length}.");
        return false;
    }
}
