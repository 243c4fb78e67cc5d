using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Course;
using Scalo.Game.Levels.Triggers.Pickup;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Hud;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;
using Zendri.Media.Localization;
using GameAnalytics = Scalo.Game.Shell.Analytics.AnalyticsManager;

namespace Scalo.Game.Levels.Progress;

/// <summary>
/// The level HUD's progress panel: the local player's percentage, slider and checkpoint-number animation, a pin per
/// player along the bar, ticket-hint marks, the room line, the chests placed at level start, the respawn card that
/// skips a checkpoint for a rewarded ad, the checkpoint and death events and the level's coffee breaks. It reads the
/// level descriptor when created, so it is made with the HUD after the level. Main thread.
/// </summary>
public sealed class ProgressMenu : Component
{
    /// <summary>The remote value of the chest and coffee-break spacing.</summary>
    public const string SpacingKey = "inter_per_level";

    /// <summary>The remote switch of the coffee break at the second checkpoint update.</summary>
    public const string OpenLevelKey = "inter_show_openlevel";

    /// <summary>Seconds after a counted death during which no coffee break is asked.</summary>
    public const float NoBreakAfterDeath = 60f;

    /// <summary>Seconds the panel waits for the room's access to fill the room line.</summary>
    public const float RoomAccessWait = 10f;

    private sealed class State
    {
        public ProgressMenu? Instance;
    }

    private static State S => HostLocal<State>.GetOrCreate(Zendri.Framework.Runtime.ZendriHost.Current, static _ => new State());

    /// <summary>The respawn card's picture.</summary>
    public Sprite? respawnCardImage;

    /// <summary>The checkpoint-number animation.</summary>
    public LevelSlider levelSliderUI = new();

    /// <summary>The room line.</summary>
    public Text? roomInfo;

    /// <summary>The two ends of the bar.</summary>
    public RectTransform? start, end;

    /// <summary>Makes a pin (an object with a <see cref="ProgressPlayerPin"/>) under the given parent.</summary>
    public Func<RectTransform, GameObject>? playerPin;

    /// <summary>Where new pins appear; their parent.</summary>
    public RectTransform? pinSpawnPos;

    /// <summary>Makes the mark of a checkpoint with a ticket hint under the given parent.</summary>
    public Func<RectTransform, GameObject>? ticketHintPin;

    /// <summary>The bar with its pins; shown as the descriptor's ShowProgressBar says.</summary>
    public GameObject? progressBarGroup;

    /// <summary>The random numbers of the respawn card's cadence; seeded by tests.</summary>
    public Random random = new();

    private List<Transform> spawnpoints = [];
    private readonly List<ProgressPlayerPin> pins = [];
    private int firstInterCounter;
    private int interPerLevel = ChestPlacement.DefaultSpacing;
    private string roomName = string.Empty;
    private int maxConnections;
    private int shownPlayers = -1, shownMax = -1;
    private Languages.Language shownLanguage;
    private string? shownRoom;
    private int respawnAdRequest;
    private float lastRespawnTime;
    private bool firstDeath = true;
    private Transform? previousSpawnpoint;
    private Routine? animation;
    private bool animatedOnce;
    private Controller? subscribed;

    /// <summary>The panel of the loaded level.</summary>
    public static ProgressMenu? instance => S.Instance is { IsDestroyed: false } p ? p : null;

    /// <summary>The index of the local player's checkpoint among the level's, or -1.</summary>
    public static int GetCheckpointNumber()
    {
        var player = Controller.Instance;
        if (instance is not { } panel || player?.spawnpoint is not { } point)
            return -1;
        return panel.spawnpoints.IndexOf(point);
    }

    /// <summary>Respawns left until the card is offered.</summary>
    public int RespawnsUntilCard => respawnAdRequest;

    /// <summary>The chest and coffee-break spacing in checkpoints.</summary>
    public int InterPerLevel => interPerLevel;

    /// <summary>The pins made so far.</summary>
    public IReadOnlyList<ProgressPlayerPin> Pins => pins;

    /// <summary>Seconds left in which no coffee break is asked.</summary>
    public float LastRespawnTime => lastRespawnTime;

    /// <summary>Adds the panel to the level HUD's main canvas (a <see cref="HudPiece"/>), only in levels with a descriptor.</summary>
    public static void Build(PlayerConnector hud, RectTransform canvas)
    {
        if (InputSpawn.For(canvas.Host) is null)
            return;
        var root = new GameObject("ProgressMenu", canvas.Transform);
        root.SetActive(false);
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.Stretch();
        var panel = root.AddComponent<ProgressMenu>();

        var bar = UiBuilder.Panel("ProgressBar", rootRect, new Color(0, 0, 0, 0.45f));
        bar.RaycastTarget = false;
        bar.RectTransform.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(560, 14), new Vector2(0.5f, 1));
        panel.progressBarGroup = bar.GameObject;
        panel.start = Mark("Start", bar.RectTransform, 0f);
        panel.end = Mark("End", bar.RectTransform, 1f);
        var pinsNode = UiBuilder.Node("Pins", bar.RectTransform);
        pinsNode.Stretch();
        panel.pinSpawnPos = pinsNode;

        panel.playerPin = parent =>
        {
            var image = UiBuilder.Panel("PlayerPin", parent, Color.White);
            image.RaycastTarget = false;
            image.RectTransform.SetFixed(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(18, 26), new Vector2(0.5f, 0.5f));
            image.GameObject.AddComponent<ProgressPlayerPin>().image = image;
            return image.GameObject;
        };
        panel.ticketHintPin = parent =>
        {
            var hint = UiBuilder.Panel("TicketHintPin", parent, Color.FromBytes(120, 200, 255));
            hint.RaycastTarget = false;
            hint.RectTransform.SetFixed(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(10, 10), new Vector2(0.5f, 0.5f));
            return hint.GameObject;
        };

        var percent = UiBuilder.Label("ProgressText", rootRect, "0%", 22);
        percent.Color = Color.White;
        percent.RectTransform.SetFixed(new Vector2(0.5f, 1), new Vector2(-290, -68), new Vector2(70, 30), new Vector2(1, 1));
        panel.levelSliderUI.progressText = percent;
        var slider = Bar(UiBuilder.Slider("ProgressSlider", rootRect));
        slider.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(560, 6), new Vector2(0.5f, 1));
        panel.levelSliderUI.progressSlider = slider;

        var group = UiBuilder.Panel("LevelSlider", rootRect, new Color(0, 0, 0, 0.55f));
        group.RaycastTarget = false;
        group.RectTransform.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(300, 64), new Vector2(0.5f, 1));
        panel.levelSliderUI.levelSliderGroup = group.GameObject;
        panel.levelSliderUI.prevLevelText = Number("Prev", group.RectTransform, -100, 24);
        panel.levelSliderUI.currLevelText = Number("Curr", group.RectTransform, 0, 40);
        panel.levelSliderUI.nextLevelText = Number("Next", group.RectTransform, 100, 24);
        var between = Bar(UiBuilder.Slider("LevelStep", group.RectTransform));
        between.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(200, 4), new Vector2(0.5f, 0));
        panel.levelSliderUI.levelSlider = between;
        panel.levelSliderUI.currentLevelAnim = panel.levelSliderUI.currLevelText.GameObject.AddComponent<FeedbackPlayer>();
        var bonus = UiBuilder.Label("Bonus", group.RectTransform, "+1", 22);
        bonus.Color = Scalo.Game.Shell.Panels.PanelKit.Gold;
        bonus.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(44, 16), new Vector2(50, 26), new Vector2(0.5f, 0.5f));
        panel.levelSliderUI.currentLevelBonus = bonus.GameObject.AddComponent<FeedbackPlayer>();
        group.GameObject.SetActive(false);

        var room = UiBuilder.Label("RoomInfo", rootRect, "", 18, TextAnchor.MiddleRight);
        room.Color = Color.White;
        room.RectTransform.SetFixed(new Vector2(1, 1), new Vector2(-20, -134), new Vector2(320, 28), new Vector2(1, 1));
        panel.roomInfo = room;
        root.SetActive(true);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        firstInterCounter = 0;
        var level = InputSpawn.For(Host);
        spawnpoints = level?.spawnpoints ?? [];
        // The percentage and its slider belong to the bar: a level without one (a party arena) shows neither.
        bool bar = level?.ShowProgressBar ?? false;
        progressBarGroup?.SetActive(bar);
        levelSliderUI.progressText?.GameObject.SetActive(bar);
        levelSliderUI.progressSlider?.GameObject.SetActive(bar);
        S.Instance = this;
        SaveSystem.OnSaveLoaded += OnSaveLoaded;
        SaveSystem.OnSaveLoadFailed += Initialize;
        Controller.OnPlayerSpawned += AddPin;
        Controller.OnPlayerDestroyed += IgnorePlayer;
        PlaceTicketHints();
        StartRoutine(WaitForRoomAccess());
    }

    /// <inheritdoc />
    protected override void Start()
    {
        // Players already in the room have no spawn event to come: their pins are made now.
        foreach (var player in Host.FindObjectsOfType<Controller>())
            AddPin(player);
        interPerLevel = ChestPlacement.DefaultSpacing;
        if (GameAnalytics.TryGetRemoteValue(SpacingKey, out var value) && value.TryGetDouble(out var spacing))
            interPerLevel = (int)Math.Clamp(Math.Truncate(spacing), int.MinValue, int.MaxValue);
        for (var i = 0; i < spawnpoints.Count; i++)
        {
            var spawner = SpawnerOf(spawnpoints[i]);
            if (spawner is not null && ChestPlacement.HasChest(i, interPerLevel, spawner.instantChest))
                spawner.EnableChest(i);
        }
        // The save record may have been read before the panel existed.
        if (SaveSystem.IsLoaded || SaveSystem.ErrorLoading)
            Initialize();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        SaveSystem.OnSaveLoaded -= OnSaveLoaded;
        SaveSystem.OnSaveLoadFailed -= Initialize;
        Controller.OnPlayerSpawned -= AddPin;
        Controller.OnPlayerDestroyed -= IgnorePlayer;
        Unsubscribe();
        if (S.Instance == this)
            S.Instance = null;
    }

    /// <summary>
    /// After the save record loaded (or failed to): a new card cadence, and the local character's checkpoint and
    /// respawn events. Reads where the character stands now, so it works whichever save handler ran first.
    /// </summary>
    public void Initialize()
    {
        respawnAdRequest = random.Next(3, 5);
        if (Controller.Instance is not { } player)
            return;
        Unsubscribe();
        subscribed = player;
        player.OnSetSpawn += UpdateProgress;
        player.OnRespawn += OnRespawn;
        if (player.spawnpoint is { } current)
        {
            // The restore already placed the character: that placement was the level's first respawn.
            firstDeath = false;
            previousSpawnpoint ??= current;
            ShowProgress(spawnpoints.IndexOf(current));
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Controller.Instance is not { } local)
            return;
        // A level played without the shell's save system (a bare device host) has no load to wait for.
        if (subscribed is null && local.Initialized && SaveSystem.Instance is null)
            Initialize();
        if (roomInfo is not null)
        {
            // The line is made again only when what it says changed: the player count, the room or the language.
            int players = Controller.PlayersOf(Host).Count;
            var language = Languages.GetLanguage();
            if (players != shownPlayers || maxConnections != shownMax || language != shownLanguage || !ReferenceEquals(roomName, shownRoom))
            {
                (shownPlayers, shownMax, shownLanguage, shownRoom) = (players, maxConnections, language, roomName);
                // Offline, or before the room's access told its size, there is no room to describe.
                var line = string.Empty;
                if (maxConnections > 0)
                {
                    line = ShellTexts.Format("plrs", players.ToString(CultureInfo.InvariantCulture) + "/" + maxConnections.ToString(CultureInfo.InvariantCulture));
                    line = roomName.Length > 0 ? line + " " + roomName : line;
                }
                if (roomInfo.Value != line)
                    roomInfo.Value = line;
            }
        }
        if (lastRespawnTime > 0)
            lastRespawnTime -= Host.Time.DeltaTime;
        for (var i = pins.Count - 1; i >= 0; i--)
        {
            if (pins[i] is not { IsDestroyed: false } pin)
                pins.RemoveAt(i);
            else
                pin.UpdatePosition();
        }
    }

    /// <summary>The local player took a new spawn point.</summary>
    public void UpdateProgress()
    {
        if (LocalPlayer is not { } player)
            return;
        var i = player.spawnpoint is { } point ? spawnpoints.IndexOf(point) : -1;
        respawnAdRequest = random.Next(3, 5);
        var previous = previousSpawnpoint is null ? -1 : spawnpoints.IndexOf(previousSpawnpoint);
        if (previous < i)
        {
            try
            {
                GameAnalytics.SendEvent(Prefix() + "Gameplay", "Checkpoint", i.ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e)
            {
                Host.Log.Error("Analytics error: " + e.Message);
            }
            previousSpawnpoint = player.spawnpoint;
        }
        ShowProgress(i);
        if (animatedOnce)
        {
            if (lastRespawnTime <= 0 && AdManager.GetInterstitialAccess(0) && interPerLevel != 0 && i % interPerLevel == 0 && i is not 0 and not 99)
            {
                Host.Log.Info("Show coffebreak: " + i + " " + interPerLevel);
                CoffeBreakAd.ShowCoffeBreak(0);
            }
            else
            {
                Host.Log.Info("Show coffebreak failed: conditions");
            }
        }
        var first = !animatedOnce;
        if (GameObject.ActiveInHierarchy)
        {
            if (animation is not null)
                StopRoutine(animation);
            animation = StartRoutine(AnimateNumber(i, first));
        }
        animatedOnce = true;
        firstInterCounter++;
        if (firstInterCounter == 2 && GameAnalytics.TryGetRemoteValue(OpenLevelKey, out var show) && show.BooleanValue)
        {
            Host.Log.Info("SHOW AD TRUE");
            CoffeBreakAd.ShowCoffeBreak(0);
        }
    }

    /// <summary>The local player respawned (the level's first placement included).</summary>
    public void OnRespawn()
    {
        if (LocalPlayer is not { } player)
            return;
        var a = player.spawnpoint is { } point ? spawnpoints.IndexOf(point) : -1;
        if (firstDeath)
        {
            firstDeath = false;
        }
        else
        {
            try
            {
                GameAnalytics.SendEvent(Prefix() + "Gameplay", "Death",
                    a.ToString(CultureInfo.InvariantCulture) + "-" + (a + 1).ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e)
            {
                Host.Log.Error("Analytics error: " + e.Message);
            }
            lastRespawnTime = NoBreakAfterDeath;
        }
        respawnAdRequest--;
        if (respawnAdRequest > 0)
            return;
        var level = InputSpawn.For(Host);
        if (spawnpoints.Count < 2 || level is not { SaveCheckpoints: true })
            return;
        respawnAdRequest = random.Next(3, 5);
        // At the last checkpoint there is nothing to skip to.
        if (a < 0 || a >= spawnpoints.Count - 1)
            return;
        respawnCardImage ??= CardPictures.Skip();
        BankDisplay.instance?.OpenTicketsShop([new RespawnCard { sprite = respawnCardImage, name = ShellTexts.Get("takead"), action = SkipByAd }]);
        CardOffered?.Invoke();
    }

    /// <summary>Raised when the respawn card is offered (for the HUD and tests).</summary>
    public event Action? CardOffered;

    /// <summary>Asks for a rewarded ad whose reward is the skip.</summary>
    public void SkipByAd() => AdManager.ShowRewardedAd(Skip);

    /// <summary>Moves the local player to the next checkpoint and respawns it there.</summary>
    public void Skip()
    {
        if (LocalPlayer is not { } player || player.spawnpoint is not { } point)
            return;
        var i = spawnpoints.IndexOf(point);
        if (i < 0 || i + 1 >= spawnpoints.Count)
            return;
        respawnAdRequest++;
        player.TrySetSpawnpoint(i + 1, true);
        player.Respawn(true);
    }

    private void ShowProgress(int i)
    {
        var n = spawnpoints.Count;
        if (levelSliderUI.progressText is { } text)
            text.Value = ProgressMath.Percent(Math.Max(0, i), n);
        if (levelSliderUI.progressSlider is { } slider)
            slider.Value = ProgressMath.Slider(Math.Max(0, i), n);
    }

    private IEnumerator AnimateNumber(int i, bool first)
    {
        var ui = levelSliderUI;
        ui.currentLevelBonus?.RestoreInitialValues();
        ui.currentLevelAnim?.RestoreInitialValues();
        ui.levelSliderGroup?.SetActive(true);
        ui.currentLevelBonus?.GameObject.SetActive(false);
        if (ui.currLevelText is { } curr)
            curr.Value = i.ToString(CultureInfo.InvariantCulture);
        if (ui.nextLevelText is { } next)
            next.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
        if (ui.prevLevelText is { } prev)
            prev.Value = i == 0 ? ShellTexts.Get("start") : (i - 1).ToString(CultureInfo.InvariantCulture);
        if (ui.levelSlider is { } step)
            step.Value = 0;
        var group = ui.levelSliderGroup?.Transform;
        SetHeight(group, 0);
        for (var t = 0f; t < 0.25f; t += Host.Time.DeltaTime)
        {
            SetHeight(group, Math.Clamp(4 * t, 0, 1));
            yield return null;
        }
        for (var t = 0f; t < 0.5f; t += Host.Time.DeltaTime)
        {
            if (ui.levelSlider is { } slide)
                slide.Value = Math.Clamp(2 * t, 0, 1) * 0.5f;
            yield return null;
        }
        ui.currentLevelAnim?.Play();
        SetHeight(group, 1);
        yield return new WaitForSeconds(0.5f);
        ui.currentLevelBonus?.GameObject.SetActive(true);
        ui.currentLevelBonus?.Play();
        yield return new WaitForSeconds(1f);
        for (var t = 0f; t < 0.25f; t += Host.Time.DeltaTime)
        {
            SetHeight(group, 1 - Math.Clamp(4 * t, 0, 1));
            yield return null;
        }
        SetHeight(group, 0);
        ui.levelSliderGroup?.SetActive(false);
    }

    private static void SetHeight(Transform? group, float scale)
    {
        if (group is not null)
            group.LocalScale = group.LocalScale with { Y = scale };
    }

    private void AddPin(Controller player)
    {
        if (playerPin is null || pinSpawnPos is null || start is null || end is null)
            return;
        foreach (var existing in pins)
        {
            if (existing is { IsDestroyed: false } && existing.Followed == player)
                return;
        }
        var pin = playerPin(pinSpawnPos).GetComponent<ProgressPlayerPin>()!;
        pin.Initialize(player, start, end);
        pins.Add(pin);
    }

    private static void IgnorePlayer(Controller player)
    {
    }

    private void PlaceTicketHints()
    {
        if (ticketHintPin is null || pinSpawnPos is null || start is null || end is null)
            return;
        var count = spawnpoints.Count;
        for (var i = 0; i < count; i++)
        {
            if (SpawnerOf(spawnpoints[i]) is not { TicketHint: true })
                continue;
            var mark = ticketHintPin(pinSpawnPos);
            if (mark.GetComponent<RectTransform>() is { } rect)
                rect.AnchorMin = rect.AnchorMax = Vector2.Lerp(start.AnchorMin, end.AnchorMin, Math.Clamp((float)i / count, 0f, 1f));
        }
    }

    private IEnumerator WaitForRoomAccess()
    {
        // The manager's own rooms client, or (unset, as in the shipped client) the toolkit's.
        if (Host.FindObjectOfType<Corvenet.Bridges.RoomSync.RoomClientManager>() is not { } manager)
            yield break;
        var rooms = manager.roomsClient ?? Cvn.Client.Rooms;
        for (var waited = 0f; !rooms.HasAccess && waited < RoomAccessWait; waited += Host.Time.DeltaTime)
            yield return null;
        if (rooms.ReceivedAccess is not { } access)
            yield break;
        maxConnections = access.RoomMaxConnections;
        roomName = RoomName?.Invoke() ?? string.Empty;
    }

    /// <summary>The name of the room chosen for this run: the one the menu's choice recorded, unless set otherwise.</summary>
    public static Func<string>? RoomName { get; set; } = () => Scalo.Game.Shell.Menu.ScaloData.Data.RoomName;

    private void OnSaveLoaded(SaveSystemData data) => Initialize();

    // The character the panel listens to; the handlers may run while another host is current (a test's call, a
    // remote event), so they do not ask the per-host lookup.
    private Controller? LocalPlayer => subscribed is { IsDestroyed: false } c ? c : Controller.Instance;

    private void Unsubscribe()
    {
        if (subscribed is null)
            return;
        subscribed.OnSetSpawn -= UpdateProgress;
        subscribed.OnRespawn -= OnRespawn;
        subscribed = null;
    }

    private static string Prefix() => InputSpawn.Instance?.AnalyticsPrefix ?? string.Empty;

    private static Spawner? SpawnerOf(Transform point) =>
        point.GameObject.GetComponent<Spawner>() ?? point.GameObject.GetComponentInChildren<Spawner>();

    private static RectTransform Mark(string name, RectTransform bar, float along)
    {
        var mark = UiBuilder.Node(name, bar);
        mark.AnchorMin = mark.AnchorMax = new Vector2(along, 0.5f);
        return mark;
    }

    // A slider that only shows a value: no handle, no input, a gold fill on a dark track.
    private static Slider Bar(Slider slider)
    {
        slider.Interactable = false;
        slider.HandleRect?.GameObject.SetActive(false);
        slider.HandleRect = null;
        if (slider.GetComponent<Image>() is { } track)
            track.Color = new Color(0, 0, 0, 0.35f);
        if (slider.FillRect?.GetComponent<Image>() is { } fill)
            fill.Color = Scalo.Game.Shell.Panels.PanelKit.Gold;
        return slider;
    }

    private static Text Number(string name, RectTransform parent, float x, float size)
    {
        var text = UiBuilder.Label(name, parent, "", size);
        text.Color = Color.White;
        text.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(x, 4), new Vector2(90, 44), new Vector2(0.5f, 0.5f));
        return text;
    }
}
