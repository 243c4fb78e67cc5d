using System.Collections;
using Scalo.Engine;
using Scalo.Engine.Animation;
using Scalo.Engine.Audio;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Course;
using Scalo.Game.Levels.Triggers;
using Scalo.Game.Levels.Triggers.Pickup;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Rewards;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Wallet;
using GameAnalytics = Scalo.Game.Shell.Analytics.AnalyticsManager;

namespace Scalo.Game.Levels.Progress;

/// <summary>
/// A reward chest beside a checkpoint flag, enabled by the progress panel at level start. The local player's touch
/// offers its coins (twice as many for a rewarded ad); an opened chest stays locked for <see cref="secondsToUnlock"/>
/// and shows a countdown, an instant chest is gone for good. The whole reward is credited, and the chest recorded in
/// the save record, the moment opening starts: the lid, the sounds and the stepped count only show it, so quitting
/// half-way loses nothing and leaves no chest to open twice. Main thread.
/// </summary>
[LevelKind]
public sealed class Chest : Component, ICheckpointChest, ITriggerListener
{
    /// <summary>The remote value of a chest's reward.</summary>
    public const string RewardKey = "chestRewardCoins";

    /// <summary>Seconds the lid takes to open before the coins show.</summary>
    public const float OpenSeconds = 2f;

    /// <summary>The chest's animator (trigger "Open"); enabled only while opening.</summary>
    public Animator? animator;

    /// <summary>The lid, turned open while opening when there is no animator.</summary>
    public Transform? lid;

    /// <summary>Coins flying out during the payout.</summary>
    public ParticleSystem? coinsParticle;

    /// <summary>Played after the payout.</summary>
    public FeedbackPlayer? destroyAnim;

    /// <summary>The coins of one opening (15, or the remote "chestRewardCoins").</summary>
    public int coinsReward = 15;

    /// <summary>The lock countdown's group and text.</summary>
    public GameObject? timerGroup;

    /// <summary>The lock countdown: minutes " : " seconds.</summary>
    public Text? timerText;

    /// <summary>The "+N" label of the payout.</summary>
    public Text? addText;

    /// <summary>Element 0 plays when opening starts, element 1 when the payout starts.</summary>
    public AudioSource[] openSounds = [];

    /// <summary>Take <see cref="coinsReward"/> from remote configuration at start.</summary>
    public bool loadCoinsFromRemoteConfig = true;

    /// <summary>Seconds an opened ordinary chest stays locked.</summary>
    public int secondsToUnlock = 1440;

    /// <summary>The reward window's picture.</summary>
    public Sprite? popupSprite;

    /// <summary>The flag whose chest this is; the chest registers with it when the level wakes.</summary>
    public Spawner? flag;

    /// <summary>Make the countdown and "+N" labels over the chest when none are set.</summary>
    public bool makeLabels = true;

    /// <summary>The clock of the locks; the system's UTC time unless a test sets another.</summary>
    public Func<DateTimeOffset> utcNow = static () => DateTimeOffset.UtcNow;

    private int id;
    private bool instant;
    private bool opened;
    private bool canOpen = true;
    private Routine? refresh;
    private int paid;
    private bool enabledByPanel;

    /// <summary>The index of the checkpoint the chest belongs to; the key of its record.</summary>
    public int Id => id;

    /// <summary>Whether an opening has started since the level loaded.</summary>
    public bool Opened => opened;

    /// <summary>False while the stored lock time lies in the future.</summary>
    public bool CanOpen => canOpen;

    /// <summary>Coins shown as paid so far by the running payout.</summary>
    public int ShownPaid => paid;

    /// <inheritdoc />
    protected override void Awake()
    {
        SaveSystem.OnSaveLoaded += OnSaveLoaded;
        SaveSystem.OnSaveLoadFailed += UpdateUI;
        if (makeLabels && timerText is null)
        {
            timerText = ChestLabel.Make(Transform, "ChestTimer", 1.7f, 20, Color.White);
            timerGroup = timerText.Transform.Parent!.GameObject;
        }
        if (makeLabels && addText is null)
            addText = ChestLabel.Make(Transform, "ChestReward", 2.3f, 26, Scalo.Game.Shell.Panels.PanelKit.Gold);
        // A chest of a level file waits, hidden, for the progress panel to enable it.
        if (flag is not null && !IsDestroyed)
        {
            flag.chest = this;
            if (!enabledByPanel)
                GameObject.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (loadCoinsFromRemoteConfig && GameAnalytics.TryGetRemoteValue(RewardKey, out var value) && value.TryGetDouble(out var coins))
            coinsReward = (int)Math.Clamp(Math.Truncate(coins), int.MinValue, int.MaxValue);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        SaveSystem.RemoveListeners(Host, OnSaveLoaded, UpdateUI);
        if (flag is { IsDestroyed: false } && flag.chest == this)
            flag.chest = null;
    }

    /// <inheritdoc />
    public void EnableChest(int checkpoint, bool isInstant)
    {
        enabledByPanel = true;
        id = checkpoint;
        instant = isInstant;
        GameObject.SetActive(true);
        if (!SaveSystem.IsLoaded)
            return;
        UpdateUI();
        RestartRefresh();
    }

    /// <summary>Opens with the plain reward, unless an opening has started already.</summary>
    public void StartOpening() => Open(doubled: false);

    /// <summary>Asks for a rewarded ad whose reward is the doubled opening; without one the chest stays closed.</summary>
    public void RequestX2Ad() => AdManager.ShowRewardedAd(StartOpeningX2);

    /// <summary>Opens with the doubled reward, unless an opening has started already.</summary>
    public void StartOpeningX2() => Open(doubled: true);

    /// <summary>Reads the chest's record: gone for good, locked with its countdown, or openable.</summary>
    public void UpdateUI()
    {
        if (IsDestroyed)
            return;
        var record = Record();
        if (record is { dateOpen: -1 })
        {
            Destroy(GameObject);
            return;
        }
        if (record is not null)
        {
            var remaining = record.dateOpen - utcNow().ToUnixTimeSeconds();
            if (remaining > 0)
            {
                if (timerText is not null)
                    timerText.Value = ChestPayout.Countdown(remaining);
                timerGroup?.SetActive(true);
                canOpen = false;
                return;
            }
        }
        timerGroup?.SetActive(false);
        canOpen = true;
    }

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.LocalByParent(other) is null || opened || !canOpen)
            return;
        popupSprite ??= CardPictures.Coins();
        RewardUI.Instance?.OpenUI(StartOpening, RequestX2Ad, coinsReward.ToString(System.Globalization.CultureInfo.InvariantCulture) + "<sprite=2>", popupSprite);
    }

    /// <inheritdoc />
    public void OnTriggerExit(Collider other)
    {
    }

    private void OnSaveLoaded(SaveSystemData data)
    {
        UpdateUI();
        RestartRefresh();
    }

    private void RestartRefresh()
    {
        // A chest still hidden for the progress panel runs no routine; enabling it starts the refresh.
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
            return;
        if (refresh is not null)
            StopRoutine(refresh);
        refresh = StartRoutine(RefreshEverySecond());
    }

    private IEnumerator RefreshEverySecond()
    {
        var second = new WaitForSeconds(1f);
        while (true)
        {
            yield return second;
            UpdateUI();
        }
    }

    private void Open(bool doubled)
    {
        if (opened || IsDestroyed)
            return;
        opened = true;
        if (refresh is not null)
            StopRoutine(refresh);
        refresh = null;
        var reward = ChestPayout.Reward(coinsReward, doubled);
        var before = BankManager.Coins;
        // Credited and recorded now; what follows only shows it.
        BankManager.AddCoins(reward);
        BankManager.Instance?.ShowBalance(before);
        var unlock = instant ? -1 : utcNow().ToUnixTimeSeconds() + secondsToUnlock;
        SaveSystem.Instance?.Data.AddChestData(Host.Scenes.ActiveSceneName, id, unlock);
        StartRoutine(Opening(reward, before));
    }

    private IEnumerator Opening(int reward, int before)
    {
        Play(0);
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.SetTrigger("Open");
        }
        var closed = lid?.LocalRotation;
        for (var t = 0f; t < OpenSeconds; t += Host.Time.DeltaTime)
        {
            if (lid is not null && closed is { } start)
                lid.LocalRotation = start * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, -MathF.PI * 0.6f * Math.Clamp(t / 0.5f, 0f, 1f));
            yield return null;
        }

        if (addText is not null)
        {
            addText.Value = "+" + reward.ToString(System.Globalization.CultureInfo.InvariantCulture) + "<sprite=0>";
            (addText.Transform.Parent?.GameObject ?? addText.GameObject).SetActive(true);
        }
        coinsParticle?.Play();
        Play(1);
        var steps = ChestPayout.Steps(reward);
        foreach (var step in steps)
        {
            paid += step;
            BankManager.Instance?.ShowBalance(before + paid);
            // A chest without a particle effect of its own flies each step's coins from the chest to the counter.
            if (coinsParticle is null)
                BankDisplay.instance?.PlayCoinsDropFrom(step, Transform.Position);
            yield return new WaitForSeconds(1f / steps.Length);
        }
        BankManager.Instance?.OnCoinsUpdate(true);

        coinsParticle?.Stop();
        if (animator is not null)
            animator.Enabled = false;
        destroyAnim?.Play();
        timerGroup?.SetActive(false);
        if (addText is not null)
        {
            yield return new WaitForSeconds(1.5f);
            (addText.Transform.Parent?.GameObject ?? addText.GameObject).SetActive(false);
        }
    }

    private void Play(int sound)
    {
        if (openSounds.Length > sound && openSounds[sound] is { IsDestroyed: false } source)
            source.Play();
    }

    private SaveSystemData.LevelSaveData.LevelChest? Record() =>
        SaveSystem.Instance?.Data.FindLevelData(Host.Scenes.ActiveSceneName)?.GetChestData(id);
}
