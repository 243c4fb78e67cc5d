using System.Collections;
using System.Globalization;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>
/// A cosmetic item won by finishing the level <see cref="needToGet"/> times: the count is kept in the stored
/// settings ("FREEITEM_" and the item id) and raised by scene events; once it is full the local player takes the
/// item here. An item already owned hides the trigger. Main thread.
/// </summary>
[LevelKind]
public sealed class FreeItemTrigger : Component, ITriggerListener
{
    /// <summary>The stored count's key prefix (the item id follows in decimal).</summary>
    public const string KeyPrefix = "FREEITEM_";

    /// <summary>The item won (when unset, the item with <see cref="itemID"/> from the customization data).</summary>
    public CosmeticItem? item;

    /// <summary>The id of the item won, looked up when <see cref="item"/> is unset (level files name items by id).</summary>
    public int itemID = -1;

    /// <summary>Shows the count.</summary>
    public Text? needText;

    /// <summary>Finishes needed.</summary>
    public int needToGet = 1;

    /// <summary>Played where the item was taken.</summary>
    public ParticleSystem? getItemParticle;

    /// <summary>The notice card's picture.</summary>
    public Sprite? finishSprite;

    /// <summary>Finishes counted so far (run time).</summary>
    public int currentCount;

    private bool subscribed;
    private Routine? checking;

    /// <summary>The item, resolved from <see cref="itemID"/> once the customization data exists.</summary>
    public CosmeticItem? Item => item ??= itemID >= 0 ? CustomizationManager.instance?.GetItemByID(itemID) : null;

    private string Key => KeyPrefix + (Item?.ItemID ?? itemID).ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    protected override void Awake()
    {
        if (SaveSystem.IsLoaded)
            CheckHaveItem();
        else
        {
            SaveSystem.OnSaveLoaded += OnSaveLoaded;
            subscribed = true;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (subscribed)
            SaveSystem.RemoveListeners(Host, OnSaveLoaded, null);
        subscribed = false;
    }

    /// <inheritdoc />
    protected override void Start() => StartRoutine(LoadSprite());

    private void OnSaveLoaded(SaveSystemData _) => CheckHaveItem();

    /// <summary>Starts the ownership check again: once the customization data has loaded, an owned item hides the trigger, else the stored count shows.</summary>
    public void CheckHaveItem()
    {
        if (checking is not null)
            StopRoutine(checking);
        checking = StartRoutine(Check());
    }

    private IEnumerator Check()
    {
        while (CustomizationManager.instance is not { IsLoaded: true })
            yield return null;
        checking = null;
        if (Item is { } it && CustomizationManager.instance!.IsOwned(it))
        {
            GameObject.SetActive(false);
            yield break;
        }
        currentCount = Host.Settings.GetInt(Key, 0);
        UpdateText();
    }

    private IEnumerator LoadSprite()
    {
        while (CustomizationManager.instance is null)
            yield return null;
        if (Item is { ItemSprite: null } it)
            it.StartLoadSprite();
    }

    /// <summary>Raises the count by <paramref name="count"/>, up to <see cref="needToGet"/>, and stores it.</summary>
    public void AddCount(int count)
    {
        currentCount = Math.Min(currentCount + count, needToGet);
        Host.Settings.SetInt(Key, currentCount);
        Host.Settings.Save();
        UpdateText();
    }

    private void UpdateText()
    {
        if (needText is not null)
            needText.Value = ShellTexts.Get("free") + string.Format(CultureInfo.InvariantCulture, "\n{0}/{1}<sprite=0>", currentCount, needToGet);
    }

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (!TriggerLookup.IsLocalObject(other) || BankDisplay.instance is not { } selector)
            return;
        if (currentCount < needToGet)
        {
            finishSprite ??= CardPictures.Gift();
            selector.OpenTicketsShop([new FinishLevelCard(finishSprite, currentCount, needToGet)]);
            return;
        }
        if (Item is not { } it || CustomizationManager.instance is not { } customization || customization.IsOwned(it))
            return;
        selector.OpenTicketsShop([new FreeItemCard(it)]);
        selector.IsBlockExitTicketShot = true;
        customization.AddItem(it);
        if (getItemParticle is not null)
        {
            getItemParticle.Transform.SetParent(null);
            getItemParticle.Play();
        }
        GameObject.SetActive(false);
    }
}
