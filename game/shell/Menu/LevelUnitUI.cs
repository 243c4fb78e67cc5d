using System.Collections;
using System.Globalization;
using Corvenet.Bridges;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Hud;
using Scalo.Game.Shell.Offline;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Widgets;
using GameAnalytics = Scalo.Game.Shell.Analytics.AnalyticsManager;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// One level's tile: its saved progress and its players online; a tap picks a room of the level and joins it, or
/// plays the level offline when it has no room. The same tile serves the in-level selector. Main thread.
/// </summary>
public sealed class LevelUnitUI : Component
{
    /// <summary>Alpha of a tile waiting for the games list.</summary>
    public const float LoadingAlpha = 0.7f;

    private sealed class State
    {
        public readonly Dictionary<string, int> PlayersData = new(StringComparer.Ordinal);
    }

    /// <summary>The online count of each scene at its last games list (kept across menu visits).</summary>
    public static Dictionary<string, int> LevelUnitsPlayersData =>
        (PerHost<State>.Current ?? throw new InvalidOperationException("Tiles need an engine host on this flow.")).PlayersData;

    /// <summary>The progress text.</summary>
    public Text? levelProgress;

    /// <summary>The online text.</summary>
    public Text? levelOnline;

    /// <summary>The progress bar.</summary>
    public Slider? levelProgressSlider;

    /// <summary>The tile's transparency.</summary>
    public CanvasGroup? levelCanvasGroup;

    /// <summary>The level's number of stages.</summary>
    public int levelsCount;

    /// <summary>The level's scene.</summary>
    public string scene = "";

    /// <summary>Hide the tile when it turns offline.</summary>
    public bool disableOnOffline;

    /// <summary>The rooms of this level.</summary>
    public List<GameInfoPacket> rooms = new();

    /// <summary>The tile plays offline.</summary>
    public bool offline { get; private set; }

    /// <summary>The tile waits for the games list.</summary>
    public bool isLoading { get; private set; }

    private bool tappedWhileLoading;

    /// <inheritdoc />
    protected override void Start()
    {
        if (LevelUnitsPlayersData.TryGetValue(scene, out int count) && levelOnline is not null && !offline)
            levelOnline.Value = OnlineText(count);
    }

    /// <summary>The tile's scene.</summary>
    public string GetSceneName() => scene;

    /// <summary>Orders two rooms by ascending port.</summary>
    public static int CompareByPort(GameInfoPacket x, GameInfoPacket y) => RoomRule.CompareByPort(x, y);

    /// <summary>Marks the tile waiting (dimmed, "cnctng") or not.</summary>
    public void SetIsLoading(bool state)
    {
        isLoading = state;
        // A tap made while the games list was on its way is the player's choice: it is acted on now.
        if (!state && tappedWhileLoading)
        {
            tappedWhileLoading = false;
            if (levelCanvasGroup is not null)
                levelCanvasGroup.Alpha = 1f;
            ShowProgress();
            StartConnection();
            return;
        }
        if (state)
        {
            if (levelCanvasGroup is not null)
                levelCanvasGroup.Alpha = LoadingAlpha;
            if (levelOnline is not null)
                levelOnline.Value = ShellTexts.Get("cnctng");
        }
        else if (levelCanvasGroup is not null)
            levelCanvasGroup.Alpha = 1f;
        ShowProgress();
    }

    /// <summary>The tile's rooms from a games list: it is online and shows their players.</summary>
    public void Load(List<GameInfoPacket> levelRooms)
    {
        offline = false;
        rooms = levelRooms;
        GameObject.SetActive(true);
        LoadUI();
        LevelSelector.Instance?.FixGroup();
    }

    /// <summary>The tile plays offline from now on.</summary>
    public void LoadAsOffline()
    {
        offline = true;
        if (disableOnOffline)
            GameObject.SetActive(false);
        LoadUI();
        LevelSelector.Instance?.FixGroup();
    }

    /// <summary>Shows the players online (or "offline") and the progress.</summary>
    public void LoadUI()
    {
        int online = 0;
        foreach (var room in rooms)
            online += Math.Max(0, room.OnlinePlayers);
        LevelUnitsPlayersData[scene] = online;
        if (levelOnline is not null)
            levelOnline.Value = offline ? ShellTexts.Get("offline") : OnlineText(online);
        ShowProgress();
    }

    private static string OnlineText(int count) => count.ToString(CultureInfo.InvariantCulture) + " " + ShellTexts.Get("online");

    private void ShowProgress()
    {
        var level = SaveSystem.Instance?.Data.GetLevelData(scene);
        int checkpoint = level?.checkpointIndex ?? 0;
        bool completed = level?.Completed ?? false;
        string stage = ShellTexts.Get("level");
        if (completed)
        {
            SetProgress(levelsCount.ToString(CultureInfo.InvariantCulture) + " " + stage, 1f);
            return;
        }
        // A level without stages shows an empty bar rather than dividing by zero; a record from a longer layout of
        // the level never reads more stages than the level has.
        float fraction = levelsCount > 0 ? checkpoint / (float)levelsCount : 0f;
        int shown = levelsCount > 0 ? Math.Min(checkpoint + 1, levelsCount) : checkpoint + 1;
        SetProgress(shown.ToString(CultureInfo.InvariantCulture) + " " + stage, fraction);
    }

    private void SetProgress(string text, float value)
    {
        if (levelProgress is not null)
            levelProgress.Value = text;
        if (levelProgressSlider is not null)
            levelProgressSlider.Value = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the tile can be joined by this client: offline tiles always; else a room of this version.</summary>
    public bool HasMyVersion()
    {
        if (offline)
            return true;
        RoomRule.SortByPort(rooms);
        foreach (var room in rooms)
            if (room.RoomVersion == SearchServer.ClientVersion)
                return true;
        return false;
    }

    /// <summary>
    /// The tap: plays offline, joins the first open room of this version, has a room started when none has a free
    /// seat and the master has spawners, or offers the update.
    /// </summary>
    public void StartConnection()
    {
        // Back from a level the tile shows its last player count while the menu signs in again: a tap then is
        // kept for when the games list arrives rather than lost.
        if (isLoading)
        {
            tappedWhileLoading = true;
            return;
        }
        MenuUI.SetLoadingStatic(true);
        if (offline)
        {
            GameAnalytics.SendEvent("Menu", "Press", scene);
            SaveSystem.Instance?.SaveData();
            OfflineLoader.PlayOffline(scene);
            return;
        }
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, ShellTexts.Get("jnng"));
        RoomRule.SortByPort(rooms);
        var selector = LevelSelector.Instance;
        bool canStart = selector is { CanStartRooms: true, roomStart: not null };
        if (rooms.Count == 0 && !canStart)
        {
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            MenuUI.SetLoadingStatic(false);
            LoadAsOffline();
            return;
        }
        GameInfoPacket? chosen = null;
        foreach (var room in rooms)
        {
            if (!RoomRule.IsOpen(room))
                continue;
            selector?.CloseSelector();
            if (room.RoomVersion == SearchServer.ClientVersion)
            {
                chosen = room;
                break;
            }
        }
        if (chosen is null)
        {
            // Every room of this version is full (or there is none): a spawner starts one. Rooms of other
            // versions only say an update is out.
            if (canStart && (rooms.Count == 0 || HasMyVersion()))
            {
                selector!.roomStart!.Begin(this);
                return;
            }
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            selector?.ShowUpdateView();
            return;
        }
        ScaloData.EditData(new ScaloData.ScaloDataStruct(ScaloData.Data.Nickname, chosen.Name));
        GameAnalytics.SendEvent("Menu", "Press", scene);
        SaveSystem.Instance?.SaveData();
        if (MatchmakingBehaviour.Instance is { } matchmaking)
            matchmaking.StartMatch(chosen);
        else
            Host.Log.Error("No matchmaking behaviour: the room " + chosen.Name + " cannot be joined.");
        selector?.StartTimeout();
    }

    /// <summary>An in-level tile: closes the selector, blinks the screen, and half a second later leaves for this level.</summary>
    public void EnterLevelFromScene()
    {
        PlayerConnector.instance?.OpenLevelSelector(false);
        Blinker.BlinkAnim();
        StartRoutine(EnterLater());
    }

    private IEnumerator EnterLater()
    {
        yield return new WaitForSeconds(0.5f);
        EnterLevelFromSceneBlinked();
    }

    /// <summary>Leaves the level; back in the menu, this level is joined at once.</summary>
    public void EnterLevelFromSceneBlinked()
    {
        LevelSelector.OpenLevelScene = scene;
        PlayerConnector.instance?.Disconnect();
    }
}
