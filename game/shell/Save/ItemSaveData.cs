namespace Scalo.Game.Shell.Save;

/// <summary>A cosmetic item's stored state: its id and whether the player owns it.</summary>
public sealed class ItemSaveData
{
    /// <summary>The item id.</summary>
    public int ItemID;

    /// <summary>True for an owned item.</summary>
    public bool Purchased;
}
