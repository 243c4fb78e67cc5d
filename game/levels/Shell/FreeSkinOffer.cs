using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Course;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Hud;

namespace Scalo.Game.Levels.Shell;

/// <summary>
/// The level HUD's free-skin offer: when the local player spawns in a level whose descriptor lists free suits, the
/// skin picker opens with them (built on first use with one picture per suit). Main thread.
/// </summary>
public static class FreeSkinOffer
{
    /// <summary>Binds the offer to the HUD (a <see cref="HudPiece"/>).</summary>
    public static void Build(PlayerConnector hud, RectTransform canvas) => hud.openFreeSkins = () => Offer(hud, canvas);

    /// <summary>Opens the picker with the current level's free suits; nothing when it lists none.</summary>
    public static void Offer(PlayerConnector hud, RectTransform canvas)
    {
        var level = InputSpawn.For(hud.Host);
        if (level is null || level.FreeSkins.Length == 0)
            return;
        var skins = Suits(hud.Host, level.FreeSkins);
        if (skins.Count == 0)
            return;
        if (hud.skinSelector is not { IsDestroyed: false } picker || picker.imageSkins.Count < skins.Count)
        {
            if (hud.skinSelector is { IsDestroyed: false } small)
            {
                if (small.skinSelectorMenu is { } window)
                    EngineObject.Destroy(window);
                EngineObject.Destroy(small);
            }
            hud.skinSelector = picker = SkinPickerScreen.Build(canvas, skins.Count);
        }
        picker.OpenSkinSelector(skins);
    }

    // The descriptor lists item ids; only suits can be offered, and an id the catalogue lacks is named in the log.
    private static List<CosmeticItem> Suits(EngineHost host, int[] ids)
    {
        var config = CustomizationManager.instance?._customizationConfig ?? CustomizationConfig.Default;
        var skins = new List<CosmeticItem>(ids.Length);
        foreach (int id in ids)
        {
            if (config.GetItemByID(id) is ModelCosmetic suit)
                skins.Add(suit);
            else
                host.Log.Warning($"The level offers item {id} as a free skin, but it is not a suit of the catalogue.");
        }
        return skins;
    }
}
