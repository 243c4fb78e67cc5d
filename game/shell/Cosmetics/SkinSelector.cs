using System.Globalization;
using Scalo.Engine;
using Scalo.Game.Shell.Analytics;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>
/// The free-skin picker some levels open when the player spawns: the offered suits become owned the first time,
/// and a button wears one. Main thread.
/// </summary>
public sealed class SkinSelector : Component
{
    /// <summary>The offered suits.</summary>
    public List<CosmeticItem> freeSkins = new();

    /// <summary>The picker's window.</summary>
    public GameObject? skinSelectorMenu;

    /// <summary>One picture per offered suit (at least as many as offered).</summary>
    public List<ImageFromItem> imageSkins = new();

    /// <summary>Shows the picker with <paramref name="skins"/>, adding owned records for those the player lacks.</summary>
    public void OpenSkinSelector(IReadOnlyList<CosmeticItem> skins)
    {
        freeSkins = new List<CosmeticItem>(skins);
        if (imageSkins.Count < freeSkins.Count)
            Host.Log.Warning($"The skin picker has {imageSkins.Count} pictures for {freeSkins.Count} skins; the rest are not shown.");
        for (int i = 0; i < freeSkins.Count && i < imageSkins.Count; i++)
            imageSkins[i].ReloadItem(freeSkins[i]);
        var manager = CustomizationManager.instance;
        if (manager is not null)
            foreach (var skin in freeSkins)
                if (!HasPurchased(manager, skin))
                {
                    AddPrisonSkins();
                    break;
                }
        skinSelectorMenu?.SetActive(true);
    }

    /// <summary>Adds an owned record for every offered suit without a purchased one.</summary>
    public void AddPrisonSkins()
    {
        if (CustomizationManager.instance is not { } manager)
            return;
        foreach (var skin in freeSkins)
            if (!HasPurchased(manager, skin))
                manager.AddItem(skin);
    }

    /// <summary>Wears offered suit <paramref name="index"/>.</summary>
    public void SelectSkin(int index)
    {
        if ((uint)index >= (uint)freeSkins.Count || CustomizationManager.instance is not { } manager)
            return;
        manager.EquipItem(freeSkins[index], true);
        AnalyticsManager.SendEvent(LevelAnalytics.Prefix + "Gameplay", "SelectSkin", index.ToString(CultureInfo.InvariantCulture));
    }

    private static bool HasPurchased(CustomizationManager manager, CosmeticItem skin)
    {
        foreach (var record in manager.ItemsData)
            if (record.ItemID == skin.ItemID && record.Purchased)
                return true;
        return false;
    }
}
