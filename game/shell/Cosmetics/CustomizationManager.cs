using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Look;
using Scalo.Game.Shell.Save;
using Zendri.Framework.Runtime;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>
/// The one owner of the player's cosmetics: the owned-item records and the four selected ids (head, accessory,
/// suit, balloon), taken from the save record and written back at every save. It dresses a character through its
/// <see cref="SkinManager"/> and runs the shop (see the menu half of this class). Main thread.
/// </summary>
public sealed partial class CustomizationManager : Component
{
    /// <summary>The suit a fresh install wears.</summary>
    public const int StartModel = 10;

    private sealed class State
    {
        public CustomizationManager? Instance;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>The current host's last created manager, or null.</summary>
    public static CustomizationManager? instance => S.Instance is { IsDestroyed: false } m ? m : null;

    /// <summary>The menu's camera rig (orbit and framing).</summary>
    public VirtualCamera? _characterCamera;

    /// <summary>A character to dress as soon as the manager starts (the menu's figure).</summary>
    public Transform? _startTransform;

    /// <summary>The drag input that turns the menu camera.</summary>
    public TouchDeltaInput? _touchDeltaInput;

    /// <summary>The items on sale.</summary>
    public CustomizationConfig _customizationConfig = CustomizationConfig.Default;

    /// <summary>The character being dressed.</summary>
    public Transform? target { get; private set; }

    /// <summary>The dressed character's skin manager.</summary>
    public SkinManager? skinManager { get; private set; }

    /// <summary>The owned-item records; after a load, the save record's own list.</summary>
    public List<ItemSaveData> ItemsData { get; set; } = new();

    /// <summary>The head worn (item id, −1 none).</summary>
    public int SelectedHead { get; set; } = -1;

    /// <summary>The accessory worn (item id, −1 none).</summary>
    public int SelectedAccessories { get; set; } = -1;

    /// <summary>The balloon (item id).</summary>
    public int SelectedBallon { get; set; }

    /// <summary>The suit (item id).</summary>
    public int SelectedModel { get; set; } = StartModel;

    /// <summary>A saved record was taken over.</summary>
    public bool IsLoaded { get; set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        S.Instance = this;
        if (_startTransform is not null)
            Initialize(_startTransform);
        Controller.OnLocalPlayerSpawned += OnLocalPlayerSpawned;
        SaveSystem.OnSaveLoaded += OnSaveLoaded;
        SaveSystem.OnSaveLoadFailed += OnSaveLoadFailed;
        if (SaveSystem.IsLoaded && SaveSystem.Instance is { } save)
            OnSaveLoaded(save.Data);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Controller.OnLocalPlayerSpawned -= OnLocalPlayerSpawned;
        SaveSystem.OnSaveLoaded -= OnSaveLoaded;
        SaveSystem.OnSaveLoadFailed -= OnSaveLoadFailed;
        var s = S;
        if (s.Instance == this)
            s.Instance = null;
    }

    private void OnLocalPlayerSpawned()
    {
        if (Controller.Instance is { } player)
            Initialize(player.Transform);
    }

    private void OnSaveLoadFailed()
    {
        // No record: the starting values stay and the first save stores them.
    }

    private void OnSaveLoaded(SaveSystemData data)
    {
        ItemsData = data.ItemsData;
        SelectedHead = data.SelectedHead;
        SelectedAccessories = data.SelectedAccessories;
        SelectedBallon = data.SelectedBalloon;
        SelectedModel = data.SelectedModel;
        if (target is not null)
            ApplyItems();
        IsLoaded = true;
    }

    /// <summary>Copies the owned records and the selection into <paramref name="data"/> (the save system's gathering).</summary>
    public void WriteTo(SaveSystemData data)
    {
        data.ItemsData = ItemsData;
        data.SelectedHead = SelectedHead;
        data.SelectedAccessories = SelectedAccessories;
        data.SelectedBalloon = SelectedBallon;
        data.SelectedModel = SelectedModel;
    }

    /// <summary>Dresses <paramref name="character"/>: frames it with the menu camera and puts the stored selection on it.</summary>
    public void Initialize(Transform character)
    {
        target = character;
        SetCameraTarget(character, MenuScreenPosition, MenuOffset);
        skinManager = character.GameObject.GetComponentInChildren<SkinManager>(includeInactive: true);
        if (skinManager is null)
            Host.Log.Warning($"'{character.GameObject.Name}' has no skin manager; the shop cannot dress it.");
        ApplyItems();
    }

    /// <summary>The first owned record of <paramref name="id"/>, or null.</summary>
    public ItemSaveData? GetSaveData(int id)
    {
        foreach (var record in ItemsData)
            if (record.ItemID == id)
                return record;
        return null;
    }

    /// <summary>The item with <paramref name="id"/> (heads, accessories, suits, balloons), or null.</summary>
    public CosmeticItem? GetItemByID(int id) => _customizationConfig.GetItemByID(id);

    /// <summary>Adds an owned record for <paramref name="item"/> (callers add only items not owned yet).</summary>
    public void AddItem(CosmeticItem item) => ItemsData.Add(new ItemSaveData { ItemID = item.ItemID, Purchased = true });

    /// <summary>Owned: bought (a purchased record), free, or not sold for coins.</summary>
    public bool IsOwned(CosmeticItem item)
    {
        if (item.isFree || item.ItemPrice < 0)
            return true;
        foreach (var record in ItemsData)
            if (record.ItemID == item.ItemID && record.Purchased)
                return true;
        return false;
    }

    /// <summary>Puts <paramref name="item"/> on the character; when <paramref name="purchased"/>, also stores it as the selection of its kind.</summary>
    public void EquipItem(CosmeticItem? item, bool purchased)
    {
        switch (item)
        {
            case null:
                return;
            case HeadCosmetic head:
                skinManager?.SelectHead(head);
                if (purchased) SelectedHead = head.ItemID;
                break;
            case ModelCosmetic model:
                skinManager?.SelectModel(model.ModelID);
                if (purchased) SelectedModel = model.ItemID;
                break;
            case AccessoriesCosmetic accessory:
                skinManager?.SelectAccesories(accessory);
                if (purchased) SelectedAccessories = accessory.ItemID;
                Host.Log.Info("1EQUIP" + SelectedAccessories);
                break;
            case BallonCosmetic ballon:
                skinManager?.SelectBallon(ballon.BallonModelID);
                if (purchased) SelectedBallon = ballon.ItemID;
                break;
        }
    }

    /// <summary>Takes off the head piece or the accessory and stores −1 for it; the none kind changes nothing.</summary>
    public void UnequipItem(CustomizationSlot.noneItem kind)
    {
        if (kind == CustomizationSlot.noneItem.accessories)
        {
            skinManager?.SelectAccesories(null);
            SelectedAccessories = -1;
        }
        else if (kind == CustomizationSlot.noneItem.head)
        {
            skinManager?.SelectHead(null);
            SelectedHead = -1;
        }
    }

    /// <summary>
    /// Puts the stored selection on the character. An id whose item is missing, of another kind or not owned
    /// shows that kind's default (model 0, no head, no accessory, balloon skin 0) and the id stays stored.
    /// </summary>
    public void ApplyItems()
    {
        if (GetItemByID(SelectedModel) is ModelCosmetic model && IsOwned(model))
            EquipItem(model, true);
        else
            skinManager?.SelectModel(0);

        if (SelectedHead != -1 && GetItemByID(SelectedHead) is HeadCosmetic head && IsOwned(head))
            EquipItem(head, true);
        else
            skinManager?.SelectHead(null);

        if (SelectedAccessories != -1 && GetItemByID(SelectedAccessories) is AccessoriesCosmetic accessory && IsOwned(accessory))
            EquipItem(accessory, true);
        else
            skinManager?.SelectAccesories(null);

        if (GetItemByID(SelectedBallon) is BallonCosmetic ballon && IsOwned(ballon))
            EquipItem(ballon, true);
        else
            skinManager?.SelectBallon(0);
    }
}
