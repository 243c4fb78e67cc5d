using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Widgets;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>
/// One cosmetic item of the shop: id (unique across all item lists), name, price (negative: not sold for coins),
/// icon (rendered from the item's preview the first time a view needs it, then kept), free and hidden flags and the
/// platform it is listed on.
/// </summary>
public abstract class CosmeticItem
{
    private string itemName = "";
    private Sprite? itemSprite;

    /// <summary>The id, unique across the four item lists.</summary>
    public int ItemID { get; init; }

    /// <summary>The item's name; its shown name is the text of <see cref="NameKey"/>.</summary>
    public virtual string ItemName
    {
        get => itemName;
        init => itemName = value ?? "";
    }

    /// <summary>The price in coins; negative for an item that is not sold for coins (and counts as owned).</summary>
    public int ItemPrice { get; init; }

    /// <summary>The icon; null until an authored one is set or one has been rendered.</summary>
    public virtual Sprite? ItemSprite
    {
        get => itemSprite;
        set => itemSprite = value;
    }

    /// <summary>Owned without being bought.</summary>
    public bool isFree { get; init; }

    /// <summary>Never listed in the shop.</summary>
    public bool hideItem { get; init; }

    /// <summary>The platform whose shop lists it.</summary>
    public PlatformItem.PlatformType platformType { get; init; } = PlatformItem.PlatformType.Any;

    /// <summary>The object the icon is rendered from.</summary>
    public abstract ItemTemplate? PreviewTemplate { get; }

    /// <summary>The text key of a name: lower case, trimmed, without spaces ("Happy Jump" → "happyjump").</summary>
    public static string KeyOf(string name) => name.Trim().ToLowerInvariant().Replace(" ", "", StringComparison.Ordinal);

    /// <summary>The text key of <see cref="ItemName"/>.</summary>
    public string NameKey => KeyOf(ItemName);

    /// <summary>The shown name in the current language.</summary>
    public string GetLocalizedName() => ShellTexts.Get(NameKey);

    /// <summary>Starts rendering the icon on the current shop manager (nothing without one, or with an icon already).</summary>
    public virtual void StartLoadSprite()
    {
        var preview = PreviewTemplate;
        if (preview is null || ItemSprite is not null)
            return;
        if (CustomizationManager.instance is not { IsDestroyed: false } manager)
            return;
        manager.StartRoutine(LoadSprite(preview));
    }

    /// <summary>Every frame until the item has an icon: when the icon renderer is free, asks it for one of the preview turned half round.</summary>
    public IEnumerator LoadSprite(ItemTemplate preview)
    {
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        bool asked = false;
        while (ItemSprite is null)
        {
            if (!asked && GetPrefabSprite.CanMakeSprite)
            {
                Scalo.Engine.EngineHost.Current?.Log.Info("GetPrefabSprite " + ItemName);
                asked = GetPrefabSprite.GetSpriteFromPrefab(preview, turned, sprite => ItemSprite ??= sprite);
            }
            yield return null;
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} {ItemID} '{ItemName}'";
}

/// <summary>A head piece: a copy of <see cref="HeadPrefab"/> sits on the head point of each mesh of the model.</summary>
public sealed class HeadCosmetic : CosmeticItem
{
    /// <summary>What is attached.</summary>
    public ItemTemplate? HeadPrefab { get; init; }

    /// <inheritdoc />
    public override ItemTemplate? PreviewTemplate => HeadPrefab;
}

/// <summary>An accessory: a copy of <see cref="AccesoriesPrefab"/> sits on the accessory point of each mesh.</summary>
public sealed class AccessoriesCosmetic : CosmeticItem
{
    /// <summary>What is attached.</summary>
    public ItemTemplate? AccesoriesPrefab { get; init; }

    /// <inheritdoc />
    public override ItemTemplate? PreviewTemplate => AccesoriesPrefab;
}

/// <summary>A suit: which of the character models is shown.</summary>
public class ModelCosmetic : CosmeticItem
{
    /// <summary>The index of the character model.</summary>
    public int ModelID { get; init; }

    /// <summary>The object the icon is rendered from.</summary>
    public ItemTemplate? previewModel { get; init; }

    /// <inheritdoc />
    public override ItemTemplate? PreviewTemplate => previewModel;
}

/// <summary>A suit with a name and icon per platform; on Android the Android ones are read.</summary>
public sealed class ModelCosmeticIOSAndroid : ModelCosmetic
{
    /// <summary>The Android name.</summary>
    public string _itemNameAndroid { get; init; } = "";

    /// <summary>The Android icon.</summary>
    public Sprite? _itemSpriteAndr { get; set; }

    /// <summary>The iOS name.</summary>
    public string _itemNameIOS { get; init; } = "";

    /// <summary>The iOS icon.</summary>
    public Sprite? _itemSpriteIOS { get; set; }

    /// <summary>The iOS preview.</summary>
    public ItemTemplate? previewModelIOS { get; init; }

    private bool IOS => GameSwitches.ContentPlatform == PlatformItem.PlatformType.iOS;

    /// <inheritdoc />
    public override string ItemName
    {
        get => IOS ? _itemNameIOS : _itemNameAndroid;
        init { }
    }

    /// <inheritdoc />
    public override Sprite? ItemSprite
    {
        get => IOS ? _itemSpriteIOS : _itemSpriteAndr;
        set
        {
            if (IOS) _itemSpriteIOS = value;
            else _itemSpriteAndr = value;
        }
    }

    /// <inheritdoc />
    public override ItemTemplate? PreviewTemplate => IOS ? previewModelIOS ?? previewModel : previewModel;
}

/// <summary>A balloon skin.</summary>
public sealed class BallonCosmetic : CosmeticItem
{
    /// <summary>The balloon skin index.</summary>
    public int BallonModelID { get; init; }

    /// <summary>The object the icon is rendered from.</summary>
    public ItemTemplate? previewModel { get; init; }

    /// <inheritdoc />
    public override ItemTemplate? PreviewTemplate => previewModel;
}
