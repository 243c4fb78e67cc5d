using System.Collections;
using Corvenet.Bridges;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Game.Levels.Building;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Texts;
using GameAnalytics = Scalo.Game.Shell.Analytics.AnalyticsManager;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// A level's room when the menu's games list holds none with a free seat and the master has spawners: the tap asks
/// the master for the games list again (another player may have started a room of the level meanwhile) and joins
/// the level's room with a free seat, or has a spawner start one (the matchmaking behaviour shows its progress and
/// keeps its time limit) and joins it once it is listed. A Cancel button stands under the progress the whole time;
/// each look at the games list has <see cref="LevelSelector.JoinTimeout"/> s; every failure shows its message, and
/// closing it returns to the menu's tiles. Main thread.
/// </summary>
public sealed class LevelRoomStart : Component
{
    /// <summary>The Cancel button shown while a room is looked for or started.</summary>
    public GameObject? cancelButton;

    private string scene = "";
    private bool spawning;
    private int searches;
    private MatchmakingBehaviour? subscribed;

    /// <summary>The scene of the level whose room is looked for or started; "" when none is.</summary>
    public string Scene => scene;

    /// <summary>A room is looked for or started.</summary>
    public bool IsWaiting => scene.Length > 0;

    /// <inheritdoc />
    protected override void Start() => cancelButton?.SetActive(false);

    /// <inheritdoc />
    protected override void OnDestroy() => Unsubscribe();

    /// <inheritdoc />
    protected override void Update()
    {
        // A start that the master refused ends in the matchmaking's dialog without an event: Cancel goes with it.
        if (spawning && subscribed is { } matchmaking && !matchmaking.IsStartingRoom && cancelButton is { ActiveSelf: true })
            cancelButton.SetActive(false);
    }

    /// <summary>Finds or starts a room of <paramref name="tile"/>'s level and joins it; ignored while one is waited for.</summary>
    public void Begin(LevelUnitUI tile)
    {
        if (IsWaiting)
            return;
        scene = tile.scene;
        // The level is read ahead while its room is looked for, started and joined.
        _ = LevelPreload.Begin(Host, scene);
        GameAnalytics.SendEvent("Menu", "Press", scene);
        MenuUI.SetLoadingStatic(true);
        LevelSelector.Instance?.CloseSelector();
        cancelButton?.SetActive(true);
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, ShellTexts.Get("fndrm"));
        Host.Log.Info("Looking for a room of " + scene);
        FindRoom(room =>
        {
            if (room is not null)
                Join(room);
            else
                Spawn();
        });
        // Saved once the games list is asked for: its answer travels while the save is written to disk (a tenth of
        // a second and more on a busy machine), and is handled on a later frame all the same.
        SaveSystem.Instance?.SaveData();
    }

    /// <summary>The Cancel button: the search or the start ends and the menu's tiles show again.</summary>
    public void Cancel()
    {
        if (!IsWaiting)
            return;
        Host.Log.Info("The room of " + scene + " is no longer waited for");
        if (spawning)
            subscribed?.CancelRoomStart();
        BackToMenu();
    }

    // The level's room with a free seat in a fresh games list (none on a failed request), unless the wait ended
    // meanwhile; a list that does not come within the time limit ends the wait with the message.
    private void FindRoom(Action<GameInfoPacket?> then)
    {
        string wanted = scene;
        int search = ++searches;
        StartRoutine(SearchLimit(search));
        Cvn.Client.Matchmaker.FindGames(new CvnProperties(), games =>
        {
            if (IsDestroyed || scene != wanted || search != searches)
                return;
            searches++;
            var rooms = new List<GameInfoPacket>();
            if (LevelSelector.Instance is { } selector)
            {
                foreach (var game in games)
                    if (selector.SceneOf(game) == wanted)
                        rooms.Add(game);
            }
            then(RoomRule.Choose(rooms, SearchServer.ClientVersion, out _));
        });
    }

    private IEnumerator SearchLimit(int search)
    {
        yield return new WaitForSeconds(LevelSelector.JoinTimeout);
        if (search == searches && IsWaiting)
            Fail("The games list did not come within " + LevelSelector.JoinTimeout + " s.");
    }

    private void Spawn()
    {
        if (MatchmakingBehaviour.Instance is not { } matchmaking)
        {
            Fail("No matchmaking behaviour: no room can be started.");
            return;
        }
        var options = new CvnProperties();
        options.Set(Cvn.Args.Names.RoomName, scene);
        options.Set(Cvn.Args.Names.RoomOnlineScene, scene);
        subscribed = matchmaking;
        matchmaking.OnRoomStartedEvent += Started;
        matchmaking.OnRoomStartFailedEvent += StartFailed;
        spawning = true;
        Host.Log.Info("Asking the master to start a room of " + scene);
        matchmaking.CreateNewRoom(string.Empty, options, BackToMenu);
    }

    private void Started()
    {
        Unsubscribe();
        cancelButton?.SetActive(false);
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, ShellTexts.Get("jnng"));
        FindRoom(room =>
        {
            if (room is not null)
                Join(room);
            else
                Fail("The started room of " + scene + " is not listed.");
        });
    }

    // The matchmaking has shown its dialog, whose closing runs BackToMenu.
    private void StartFailed()
    {
        Unsubscribe();
        cancelButton?.SetActive(false);
    }

    private void Join(GameInfoPacket room)
    {
        Unsubscribe();
        cancelButton?.SetActive(false);
        scene = "";
        ScaloData.EditData(new ScaloData.ScaloDataStruct(ScaloData.Data.Nickname, room.Name));
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, ShellTexts.Get("jnng"));
        if (MatchmakingBehaviour.Instance is not { } matchmaking)
        {
            Fail("No matchmaking behaviour: the room " + room.Name + " cannot be joined.");
            return;
        }
        matchmaking.StartMatch(room);
        LevelSelector.Instance?.StartTimeout();
    }

    private void Fail(string log)
    {
        Host.Log.Error(log);
        searches++;
        Unsubscribe();
        cancelButton?.SetActive(false);
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(ShellTexts.Get("rmfld"), BackToMenu));
    }

    private void BackToMenu()
    {
        Unsubscribe();
        searches++;
        scene = "";
        cancelButton?.SetActive(false);
        if (IsDestroyed)
            return;
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        MenuUI.SetLoadingStatic(false);
        LevelSelector.Instance?.OpenSelector();
    }

    private void Unsubscribe()
    {
        spawning = false;
        if (subscribed is not { } matchmaking)
            return;
        subscribed = null;
        matchmaking.OnRoomStartedEvent -= Started;
        matchmaking.OnRoomStartFailedEvent -= StartFailed;
    }
}
