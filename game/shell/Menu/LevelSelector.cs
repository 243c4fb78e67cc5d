using System.Collections;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// The menu's level tiles: once discovery has signed in it asks for the games list and whether the master has
/// spawners (its regions), sorts the rooms onto the tiles by scene and, when a level was chosen inside another
/// level, joins it at once. With spawners a level without a free seat stays online: its tap has a room started
/// (<see cref="LevelRoomStart"/>). It never connects or signs in itself: discovery owns both, one of each per
/// visit. Main thread.
/// </summary>
public sealed class LevelSelector : Component
{
    /// <summary>Seconds a join may take before the master connection is closed and the bad-connection view shows.</summary>
    public const float JoinTimeout = 10f;

    /// <summary>The option that names a room's scene.</summary>
    public const string SceneOption = "SceneName";

    private sealed class State
    {
        public LevelSelector? Instance;
        public bool OpenLevelSelector;
        public string OpenLevelScene = "";
    }

    private static State S => PerHost<State>.Current ?? throw new InvalidOperationException("The level selector needs an engine host on this flow.");

    /// <summary>The tiles.</summary>
    public List<LevelUnitUI> levelUnitUIs = new();

    /// <summary>The selector's panel.</summary>
    public GameObject? levelSelectorUI;

    /// <summary>The update popup's object.</summary>
    public GameObject? updateGameView;

    /// <summary>Shown when the connection fails or times out.</summary>
    public GameObject? badConnectionView;

    /// <summary>The tiles' layout.</summary>
    public Component? levelsGroup;

    /// <summary>The scene given to rooms without the option "SceneName".</summary>
    public string defaultScene = "ROOM";

    /// <summary>Finds or starts a room for a tile whose games list has no free seat.</summary>
    public LevelRoomStart? roomStart;

    /// <summary>The master has a spawner (it answered regions), so a level without a free seat can have a room started.</summary>
    public bool CanStartRooms { get; set; }

    /// <summary>Raised on every start of a selector but the first in the process. Main thread.</summary>
    public UiEvent NotFirstEnter { get; } = new();

    private Routine? timeout;

    /// <summary>The live selector of the current host, or null.</summary>
    public static LevelSelector? Instance => PerHost<State>.Current?.Instance is { IsDestroyed: false } s ? s : null;

    /// <summary>A selector has started in this process.</summary>
    public static bool OpenLevelSelector => PerHost<State>.Current?.OpenLevelSelector ?? false;

    /// <summary>The scene to join as soon as the games list arrives ("" for none).</summary>
    public static string OpenLevelScene
    {
        get => PerHost<State>.Current?.OpenLevelScene ?? "";
        set => S.OpenLevelScene = value ?? "";
    }

    /// <inheritdoc />
    protected override void Awake() => S.Instance = this;

    /// <inheritdoc />
    protected override void Start()
    {
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, ShellTexts.Get("cntmsrv"));
        foreach (var tile in levelUnitUIs)
            tile.SetIsLoading(true);
        AdManager.ResetInterTimer();
        StartRoutine(WaitLogin());
        var s = S;
        if (s.OpenLevelSelector)
            NotFirstEnter.Invoke();
        s.OpenLevelSelector = true;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var s = PerHost<State>.For(Host);
        if (s.Instance == this)
            s.Instance = null;
    }

    /// <summary>Waits for this visit's sign-in (discovery's), then asks for the games list.</summary>
    public IEnumerator WaitLogin()
    {
        if (OpenLevelScene.Length > 0)
            MenuUI.SetLoadingStatic(true);
        while (SearchServer.Instance is not { SignedInThisVisit: true })
            yield return null;
        StartLoad();
    }

    /// <summary>
    /// Asks the matchmaker for the games list and for the regions (whether spawners run), both at once: the tiles
    /// load when both have answered, one round trip to the master after the sign-in instead of two.
    /// </summary>
    public void StartLoad()
    {
        if (OpenLevelScene.Length > 0)
            MenuUI.SetLoadingStatic(true);
        List<GameInfoPacket>? games = null;
        bool regionsAnswered = false;
        Cvn.Client.Matchmaker.FindGames(new CvnProperties(), list =>
        {
            games = list;
            if (regionsAnswered && !IsDestroyed)
                RoomLoaded(list);
        });
        Cvn.Client.Matchmaker.GetRegions(regions =>
        {
            regionsAnswered = true;
            if (IsDestroyed)
                return;
            CanStartRooms = regions.Count > 0;
            if (games is not null)
                RoomLoaded(games);
        });
    }

    /// <summary>Sorts the games onto the tiles by scene and joins a level chosen inside another level.</summary>
    public void RoomLoaded(List<GameInfoPacket> games)
    {
        MenuUI.SetLoadingStatic(false);
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        var byScene = new Dictionary<string, List<GameInfoPacket>>(StringComparer.Ordinal);
        foreach (var game in games)
        {
            string scene = SceneOf(game);
            if (!byScene.TryGetValue(scene, out var list))
                byScene[scene] = list = new List<GameInfoPacket>();
            list.Add(game);
        }
        // No room at all and no spawner to start one: every level plays offline (an update would not help).
        bool noRooms = games.Count == 0 && !CanStartRooms;
        bool anyOfMine = false, anyRooms = false;
        foreach (var tile in levelUnitUIs)
        {
            if (noRooms)
                tile.LoadAsOffline();
            else
                tile.Load(byScene.TryGetValue(tile.scene, out var list) ? list : new List<GameInfoPacket>());
            tile.SetIsLoading(false);
            anyRooms |= tile.rooms.Count > 0;
        }
        foreach (var tile in levelUnitUIs)
            anyOfMine |= tile.HasMyVersion();
        string open = OpenLevelScene;
        OpenLevelScene = "";
        if (open.Length > 0)
        {
            foreach (var tile in levelUnitUIs)
            {
                if (tile.scene != open)
                    continue;
                MenuUI.SetLoadingStatic(true);
                tile.StartConnection();
            }
        }
        if (!anyOfMine && anyRooms)
            ShowUpdateView();
    }

    /// <summary>The level a game runs: its option "SceneName", or <see cref="defaultScene"/> when that is empty.</summary>
    public string SceneOf(GameInfoPacket game)
    {
        string scene = game.Properties.AsString(SceneOption, "");
        return scene.Length == 0 ? defaultScene : scene;
    }

    /// <summary>Stops the waits, ends the loading state and shows the bad-connection view.</summary>
    public void StopWaitLogin()
    {
        StopAllRoutines();
        timeout = null;
        MenuUI.SetLoadingStatic(false);
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        badConnectionView?.SetActive(true);
    }

    /// <summary>Starts the join timeout.</summary>
    public void StartTimeout()
    {
        if (timeout is not null)
            StopRoutine(timeout);
        timeout = StartRoutine(TimeoutConnection());
    }

    /// <summary>Waits <see cref="JoinTimeout"/> s; then closes the master connection and shows the bad-connection view.</summary>
    public IEnumerator TimeoutConnection()
    {
        yield return new WaitForSeconds(JoinTimeout);
        timeout = null;
        Host.Log.Warning("The room was not joined within " + JoinTimeout + " s.");
        Cvn.Connection.Close(true);
        MenuUI.SetLoadingStatic(false);
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        badConnectionView?.SetActive(true);
    }

    /// <summary>Shows the selector's panel and relays its grid.</summary>
    public void OpenSelector()
    {
        levelSelectorUI?.SetActive(true);
        FixGroup();
    }

    /// <summary>Hides the selector's panel.</summary>
    public void CloseSelector() => levelSelectorUI?.SetActive(false);

    /// <summary>Relays the tiles' grid: off, 0.1 s, on.</summary>
    public void FixGroup()
    {
        if (levelsGroup is not null && IsActiveAndEnabled)
            StartRoutine(FixGroupIEnum());
    }

    /// <summary>The grid relay.</summary>
    public IEnumerator FixGroupIEnum()
    {
        var group = levelsGroup;
        if (group is null)
            yield break;
        group.Enabled = false;
        yield return new WaitForSeconds(0.1f);
        if (!group.IsDestroyed)
            group.Enabled = true;
    }

    /// <summary>Every tile plays offline and stops waiting.</summary>
    public void SetIsOffline()
    {
        foreach (var tile in levelUnitUIs)
        {
            tile.LoadAsOffline();
            tile.SetIsLoading(false);
        }
    }

    /// <summary>Shows the update popup.</summary>
    public void ShowUpdateView()
    {
        if (updateGameView is null)
            return;
        if (updateGameView.GetComponent<UpdateGameView>() is { } view)
            view.Show(false);
        else
            updateGameView.SetActive(true);
    }
}
