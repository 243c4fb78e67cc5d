using Scalo.Engine;
using Scalo.Game.Player.Abilities;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>
/// The character's look: which model (suit) is shown, the head piece and accessory on every mesh of every model,
/// the balloon skin, the sprint visuals, and where the shown model's head, hands and accessory are. It holds only
/// what is shown; the stored choice belongs to the shop. Main thread.
/// </summary>
public sealed class SkinManager : Component
{
    /// <summary>How long a sprint visual lasts at least, and how soon after a start another may start.</summary>
    public const float SprintLockSeconds = 2f;

    /// <summary>The models, by model id.</summary>
    public SkinUnit[] models = Array.Empty<SkinUnit>();

    /// <summary>The model shown when nothing chose one before the first frame (and for an id without a model).</summary>
    public int startModel;

    /// <summary>An object shown and hidden with the balloon (optional: the balloon floats free of the character).</summary>
    public GameObject? ballonParent;

    /// <summary>The balloon visual.</summary>
    public Ballon? ballon;

    /// <summary>Raised on the main thread with the model id shown.</summary>
    public event Action<int>? OnSelectedModel;

    /// <summary>Raised on the main thread with the head item id worn (−1 none).</summary>
    public event Action<int>? OnSelectedHead;

    /// <summary>Raised on the main thread with the accessory item id worn (−1 none).</summary>
    public event Action<int>? OnSelectedAccesories;

    /// <summary>Raised on the main thread with the balloon skin id.</summary>
    public event Action<int>? OnSelectedBallon;

    /// <summary>The model shown (−1 before any).</summary>
    public int selectedModelID { get; private set; } = -1;

    /// <summary>The head item worn (−1 none).</summary>
    public int selectedHeadID { get; private set; } = -1;

    /// <summary>The accessory item worn (−1 none).</summary>
    public int selectedAcessoriesID { get; private set; } = -1;

    /// <summary>The balloon skin.</summary>
    public int selectedBallonID { get; private set; }

    /// <summary>A sprint visual is running.</summary>
    public bool isSprint { get; private set; }

    /// <summary>Seconds of the sprint start lock still to run.</summary>
    public float isSprintDelay { get; private set; }

    /// <summary>The sprint ends when the lock runs out.</summary>
    public bool endSprintOnEndDelay { get; private set; }

    /// <summary>The models.</summary>
    public SkinUnit[] Models => models;

    /// <summary>
    /// Shows model <paramref name="modelID"/> only. An id without a model (another player may send any) shows
    /// <see cref="startModel"/> with a warning.
    /// </summary>
    public void SelectModel(int modelID)
    {
        if ((uint)modelID >= (uint)models.Length)
        {
            Host.Log.Warning($"'{GameObject.Name}' has no model {modelID} (it has {models.Length}); showing model {startModel}.");
            modelID = (uint)startModel < (uint)models.Length ? startModel : 0;
            if (models.Length == 0)
                return;
        }
        selectedModelID = modelID;
        for (int i = 0; i < models.Length; i++)
            models[i].GameObject.SetActive(i == modelID);
        OnSelectedModel?.Invoke(modelID);
    }

    /// <summary>Puts <paramref name="item"/> on every model's head (none: removes it) and reports the id.</summary>
    public void SelectHead(HeadCosmetic? item)
    {
        selectedHeadID = item?.ItemID ?? -1;
        foreach (var model in models)
            model.SelectHead(item?.HeadPrefab);
        OnSelectedHead?.Invoke(selectedHeadID);
    }

    /// <summary>Puts <paramref name="item"/> on every model's accessory point (none: removes it) and reports the id.</summary>
    public void SelectAccesories(AccessoriesCosmetic? item)
    {
        selectedAcessoriesID = item?.ItemID ?? -1;
        foreach (var model in models)
            model.SelectAccesories(item?.AccesoriesPrefab);
        OnSelectedAccesories?.Invoke(selectedAcessoriesID);
    }

    /// <summary>Shows balloon skin <paramref name="id"/> and reports it.</summary>
    public void SelectBallon(int id)
    {
        selectedBallonID = id;
        ballon?.SelectBallonSkin(id);
        OnSelectedBallon?.Invoke(id);
    }

    /// <summary>Shows the balloon when <paramref name="state"/> is set or while the local player's balloon ability runs.</summary>
    public void SetBallonEnable(bool state)
    {
        bool shown = state || AbilityManager.GetAbility(BalloonAbility) is { Activated: true };
        ballonParent?.SetActive(shown);
        if (ballon is not null)
            ballon.forceShown = shown;
    }

    /// <summary>The balloon ability's position in the local player's ability list.</summary>
    public const int BalloonAbility = 0;

    /// <summary>The balloon's centre point, or null without a balloon.</summary>
    public Transform? GetBaloonTransform() => ballon?.ballon ?? ballon?.GetBaloonCenter();

    /// <summary>The first model that is shown, or null.</summary>
    public SkinUnit? GetCurrentModel()
    {
        foreach (var model in models)
            if (model.GameObject.ActiveInHierarchy)
                return model;
        return null;
    }

    /// <summary>The shown model's head point, or null.</summary>
    public Transform? GetHead() => GetCurrentModel()?.GetHead();

    /// <summary>The shown model's right-hand point, or null.</summary>
    public Transform? GetHand() => GetCurrentModel()?.GetHand();

    /// <summary>The shown model's left-hand point, or null.</summary>
    public Transform? GetLeftHand() => GetCurrentModel()?.GetLeftHand();

    /// <summary>The shown model's attached accessory, or null.</summary>
    public GameObject? GetCurrentAccessories() => GetCurrentModel()?.GetCurrentAccessories();

    /// <summary>Starts the sprint visual, unless one runs or started less than <see cref="SprintLockSeconds"/> ago.</summary>
    public void SprintStart()
    {
        if (isSprint || isSprintDelay > 0)
            return;
        isSprintDelay = SprintLockSeconds;
        isSprint = true;
        foreach (var model in models)
            model.SprintStart();
    }

    /// <summary>Ends the sprint visual; while the start lock runs, it ends when the lock runs out.</summary>
    public void SprintEnd()
    {
        if (!isSprint)
            return;
        if (isSprintDelay > 0)
        {
            endSprintOnEndDelay = true;
            return;
        }
        isSprint = false;
        foreach (var model in models)
            model.SprintEnd();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        // A model chosen before the first frame (by the shop or another player's skin) stays.
        if (selectedModelID < 0)
            SelectModel(startModel);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (isSprintDelay > 0)
            isSprintDelay -= Time.DeltaTime;
        if (isSprintDelay <= 0 && endSprintOnEndDelay)
        {
            endSprintOnEndDelay = false;
            SprintEnd();
        }
    }
}
