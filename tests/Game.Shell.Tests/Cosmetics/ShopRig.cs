using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Player.Template;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Settings;

namespace Scalo.Game.Shell.Tests.Cosmetics;

/// <summary>
/// A menu with a loaded save system, a sound manager, the display character and the shop's screen on its manager;
/// helpers to find tiles by item name and to read the stored record back from the settings file.
/// </summary>
internal sealed class ShopRig : IDisposable
{
    public readonly ShellBed Bed;
    public readonly CustomizationManager Manager;
    public readonly SkinManager Skin;
    public readonly SaveSystem Save;

    public ShopRig(Action<StoredSettings>? before = null)
    {
        Bed = new ShellBed(before);
        new GameObject("Sounds").AddComponent<SoundManager>();
        Save = Bed.AddSaveSystem();
        var character = Bed.Host.CreateObject("MenuCharacter");
        var look = PlayerFigure.Build(Bed.Host, character.Transform, ragdoll: false);
        PlayerFigure.AddBalloon(Bed.Host, look);
        Skin = look.Skin;
        var holder = Bed.Host.CreateObject("Customization");
        Manager = holder.AddComponent(new CustomizationManager { _startTransform = character.Transform });
        ShopScreen.Build(UiBuilder.Canvas(Bed.Host, "Canvas"), Manager);
        Bed.Step();
    }

    public EngineHost Host => Bed.Host;

    public List<CustomizationSlot> Tiles()
    {
        var list = new List<CustomizationSlot>();
        var parent = Manager._itemParent!.Transform;
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.GetComponent<CustomizationSlot>() is { IsDestroyed: false } slot)
                list.Add(slot);
        return list;
    }

    /// <summary>Steps a frame: tiles destroyed by a refill leave the tree at the end of a frame.</summary>
    public void Settle() => Bed.Step();

    public CustomizationSlot Tile(string itemName) =>
        Tiles().Single(t => t.GetItem()?.ItemName == itemName);

    public CustomizationSlot NoneTile() => Tiles().Single(t => t.GetItem() is null);

    public SaveSystemData Stored()
    {
        var text = Bed.OnDisk().GetString(SaveSystem.Key);
        Assert.True(JsonRecord.TryRead<SaveSystemData>(text, out var record, out var error), error);
        return record;
    }

    public int Sounds(SoundItem sound) => Bed.Count("Play sound: " + (int)sound);

    public void Dispose() => Bed.Dispose();
}
