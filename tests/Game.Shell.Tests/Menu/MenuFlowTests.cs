/*
 * Plays the menu from the room list to the outcome of a tap: joining, asking for a new room,
 * playing offline or offering an update. Menu builds a bed with the menu scene in it, and the
 * tests then feed made-up rooms to the selector through RoomLoaded, which sets the tiles. A tap is
 * tile.StartConnection, and its effect is read from view states, static fields and counted log
 * lines. Nothing moves between calls unless the bed is stepped, so waits are loops of steps.
 */
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Shell.Hud;
using Scalo.Game.Shell.Menu;
using Scalo.Game.Shell.Offline;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Tests.Menu;

[Collection(ShellCollection.Name)]
public class MenuFlowTests
{
    /// <summary>
    /// The last value is the number of stages: four give a progress bar in quarters, zero covers a
    /// level without stages.
    /// </summary>
    private static readonly LevelEntry[] Levels = [new("Level", "level_course", 4), new("Arena", "level_course", 0)];

    // The device's own player in an offline level: a bare networked object.
    private static readonly NetworkTemplate Player = new("OfflinePlayer", host =>
    {
        var go = host.CreateObject("OfflinePlayer");
        go.AddComponent<NetworkIdentity>();
        return go;
    });

    /// <summary>
    /// Builds the bed and the menu; before can fill the stored settings, such as a save, ahead of
    /// the menu reading them. The caller owns the bed and must dispose it, which the tests do with
    /// a using on a discard-like name.
    /// </summary>
    private static (ShellBed bed, MenuScene.Parts menu) Menu(Action<StoredSettings>? before = null)
    {
        var bed = new ShellBed(before, o => o.BuildList.Add(OfflineScene.Name, OfflineScene.Builder(m => m.PlayerTemplate = Player)));
        // Discovery is switched off: these tests hand the selector its games list themselves.
        var menu = MenuScene.Build(bed.Host, new MenuSetup { Levels = Levels, ConfigureDiscovery = d => d.Enabled = false });
        // The start-up bar runs first (0.6 s); the tiles start with the menu items after it.
        bed.Step(50);
        return (bed, menu);
    }

    /// <summary>
    /// Describes a room with ten seats, of the client's own version unless told otherwise. The
    /// scene goes into the properties, where the selector matches rooms to tiles, and the name
    /// joins scene and port, as in "Level7001", which the log checks rely on.
    /// </summary>
    private static GameInfoPacket Room(string scene, int port, int online, int version = SearchServer.GameVersion)
    {
        var room = new GameInfoPacket { Address = "127.0.0.1:" + port, Name = scene + port, OnlinePlayers = online, MaxPlayers = 10, RoomVersion = version };
        var options = new CvnProperties();
        options.Set(LevelSelector.SceneOption, scene);
        room.Properties = options;
        return room;
    }

    [Fact]
    public void Tiles_wait_dimmed_then_show_their_players_and_progress_and_a_version_mismatch_offers_the_update()
    {
        // The save holds checkpointIndex 1, which counts from zero: the tile shows stage 2, and
        // the bar stands at 1 of 4, or 0.25.
        var (bed, menu) = Menu(s => s.SetString(SaveSystem.Key, """{"LevelDatas":[{"Scene":"Level","checkpointIndex":1,"Completed":false}]}"""));
        using var _ = bed;
        var tiles = menu.Selector.levelUnitUIs;
        Assert.All(tiles, t => Assert.Equal((0.7f, ShellTexts.Get("cnctng")), (t.levelCanvasGroup!.Alpha, t.levelOnline!.Value)));

        // Players are summed over the rooms of one scene: 3 + 2 gives 5 for "Level", and the five
        // in "Other" are left out.
        menu.Selector.RoomLoaded([Room("Level", 7001, 3), Room("Level", 7002, 2), Room("Other", 7003, 5)]);
        bed.Step();
        Assert.Equal((1f, "5 " + ShellTexts.Get("online")), (tiles[0].levelCanvasGroup!.Alpha, tiles[0].levelOnline!.Value));
        Assert.Equal(("2 " + ShellTexts.Get("level"), 0.25f), (tiles[0].levelProgress!.Value, tiles[0].levelProgressSlider!.Value));
        Assert.Equal(("1 " + ShellTexts.Get("level"), 0f), (tiles[1].levelProgress!.Value, tiles[1].levelProgressSlider!.Value)); // no stages: an empty bar
        Assert.False(menu.Update.IsVisible);

        menu.Selector.RoomLoaded([Room("Level", 7001, 3, version: 99)]);
        Assert.True(menu.Update.IsVisible);
        tiles[0].StartConnection(); // the only open room is of another version
        Assert.True(menu.Menu.IsLoading);
        menu.Update.Close();
        // Closing the update offer must also end the loading state the tap began, or the menu
        // would stay blocked.
        Assert.False(menu.Menu.IsLoading);
    }

    /// <summary>
    /// The stage shown is the checkpoint plus one, and the bar is the checkpoint over four stages:
    /// checkpoint 3 gives stage 4 and 0.75. Checkpoint 9 is held at stage 4 and a full bar. A
    /// completed level shows the same whatever its checkpoint, here 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, "1", 0f)]
    [InlineData(3, false, "4", 0.75f)]
    [InlineData(9, false, "4", 1f)] // a record from a longer layout
    [InlineData(0, true, "4", 1f)]
    public void A_tile_never_shows_more_stages_than_its_level_has(int checkpoint, bool completed, string stage, float bar)
    {
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        // The bool is spelled out because C# would print "True", which JSON does not accept.
        var (bed, menu) = Menu(s => s.SetString(SaveSystem.Key,
            $$"""{"LevelDatas":[{"Scene":"Level","checkpointIndex":{{checkpoint}},"Completed":{{(completed ? "true" : "false")}}}]}"""));
        using var _ = bed;
        menu.Selector.RoomLoaded([Room("Level", 7001, 1)]);
        bed.Step();
        var tile = menu.Selector.levelUnitUIs[0];
        Assert.Equal((stage + " " + ShellTexts.Get("level"), bar), (tile.levelProgress!.Value, tile.levelProgressSlider!.Value));
    }

    [Fact]
    public void No_rooms_at_all_turns_every_tile_offline_and_a_tap_hosts_the_level_with_a_fresh_manager_each_run()
    {
        var (bed, menu) = Menu();
        using var _ = bed;
        for (int run = 0; run < 2; run++)
        {
            // The second run starts from a newly loaded scene and a new set of menu parts, to show
            // that nothing left by the first run stops an offline level from starting again.
            if (run > 0)
            {
                bed.Host.Scenes.LoadScene("Menu");
                bed.Step();
                menu = MenuScene.Build(bed.Host, new MenuSetup { Levels = Levels, ConfigureDiscovery = d => d.Enabled = false });
                bed.Step(2);
            }
            // An empty list is an answer too: it means no rooms exist, and turns the waiting tiles
            // offline.
            menu.Selector.RoomLoaded([]);
            var tile = menu.Selector.levelUnitUIs[0];
            Assert.Equal((true, ShellTexts.Get("offline")), (tile.offline, tile.levelOnline!.Value));
            Assert.False(menu.Update.IsVisible);

            tile.StartConnection();
            Assert.Equal("Level", OfflineLoader.selectedLevel);
            // Three things must hold at once: the manager exists, its server is active and the
            // level's scene is the active one. Waiting for the scene alone could pass before the
            // server is up.
            Assert.True(WaitFor(bed, () => OfflineServerManager.Instance is { } m && NetworkSystem.For(bed.Host).Server.Active
                && bed.Host.Scenes.ActiveSceneName == "Level"), "the offline level did not start");
            var manager = OfflineServerManager.Instance!;
            // The player is the level's: made once the level has loaded, not in the offline scene the load leaves.
            Assert.True(WaitFor(bed, () => manager.Client.LocalPlayer is { IsDestroyed: false }), "the offline level has no player of the device");
            // A few more frames catch a player that was made too early and is destroyed together
            // with the scene being left.
            bed.Step(5);
            Assert.False(manager.Client.LocalPlayer!.IsDestroyed);

            HudScene.Build(bed.Host).Disconnect();
            // Waiting for the old manager to be destroyed matters for the next run, whose wait
            // could otherwise be met by this one.
            Assert.True(WaitFor(bed, () => bed.Host.Scenes.ActiveSceneName == "Menu" && manager.IsDestroyed), "the exit did not return to the first scene");
        }
        Assert.Equal(2, bed.Count("Analytics Menu Press Level"));
    }

    /// <summary>
    /// The outcomes a tap can have. It is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Tap
    {
        Joins,
        StartsRoom,
        PlaysOffline,
        OffersUpdate,
    }

    /// <summary>
    /// Each row gives whether a spawner can start rooms, which room exists, and the expected
    /// outcome. With ten seats a room is open up to seven players, so "open" has 7 and "full" has
    /// 8. An empty string means no rooms, which leads offline without a spawner and to a room start
    /// with one.
    /// </summary>
    [Theory]
    [InlineData(false, "", Tap.PlaysOffline)]
    [InlineData(true, "", Tap.StartsRoom)]
    [InlineData(true, "full", Tap.StartsRoom)] // 8 of 10: no free seat in this version's only room
    [InlineData(false, "full", Tap.OffersUpdate)]
    [InlineData(true, "other", Tap.OffersUpdate)] // only another version runs: a started room would not help
    [InlineData(true, "open", Tap.Joins)]
    public void A_tap_joins_a_free_seat_has_a_spawner_start_a_room_when_none_is_free_or_falls_back_without_one(bool spawners, string room, Tap expected)
    {
        var (bed, menu) = Menu();
        using var _ = bed;
        // Set before the list is loaded, because the tiles decide there whether they are offline:
        // with no rooms, a spawner keeps them online.
        menu.Selector.CanStartRooms = spawners;
        menu.Selector.RoomLoaded(room switch
        {
            "full" => [Room("Level", 7001, 8)],
            "other" => [Room("Level", 7001, 0, version: 99)],
            "open" => [Room("Level", 7001, 7)],
            _ => [],
        });
        var tile = menu.Selector.levelUnitUIs[0];
        Assert.Equal(expected == Tap.PlaysOffline, tile.offline);

        tile.StartConnection();
        bed.Step();
        // Every outcome leaves its own trace, and all four are checked in each case, so a tap that
        // does two things at once fails. No matchmaker is present, so the message about it proves
        // that the join was tried.
        Assert.Equal(expected == Tap.StartsRoom ? 1 : 0, bed.Count("Looking for a room of Level"));
        Assert.Equal(expected == Tap.Joins ? 1 : 0, bed.Count("No matchmaking behaviour: the room Level7001 cannot be joined."));
        Assert.Equal(expected == Tap.OffersUpdate, menu.Update.IsVisible);
        Assert.Equal(expected == Tap.PlaysOffline, OfflineLoader.selectedLevel == "Level");
        if (expected != Tap.StartsRoom)
            return;
        // No master answers here: the search finds nothing, the start cannot be asked for, and the message's OK
        // leads back to the tiles.
        var dialog = bed.Host.FindObjectOfType<OkDialogBoxView>(true)!;
        Assert.True(dialog.IsVisible);
        Assert.Equal(ShellTexts.Get("rmfld"), dialog.Message);
        Assert.True(menu.Menu.IsLoading);
        dialog.Ok();
        Assert.False(menu.Menu.IsLoading);
        Assert.False(menu.Selector.roomStart!.IsWaiting);
        Assert.False(menu.Selector.roomStart.cancelButton!.ActiveSelf);
        Assert.True(menu.Selector.levelSelectorUI!.ActiveSelf);
    }

    [Fact]
    public void OpenOffline_closes_the_master_connection_hides_dialogs_and_notices_and_turns_tiles_offline_without_the_offline_view()
    {
        var (bed, menu) = Menu();
        using var _ = bed;
        var dialog = bed.Host.FindObjectOfType<OkDialogBoxView>(true)!;
        var loading = bed.Host.FindObjectOfType<LoadingInfoView>(true)!;
        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage("Room is full"));
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, "Joining");
        // Both must be seen open first, or the checks that they are closed would prove nothing.
        Assert.True(dialog.IsVisible && loading.IsVisible);

        Cvn.Events.Invoke(OfflineLoader.OpenOfflineEvent);
        Assert.False(dialog.IsVisible || loading.IsVisible);
        Assert.False(Cvn.Connection.IsConnected);
        Assert.All(menu.Selector.levelUnitUIs, t => Assert.True(t.offline && !t.isLoading));
        // The offline view stays shut: the tiles themselves now offer offline play.
        Assert.False(menu.Offline.menu!.IsVisible);
    }

    [Fact]
    public void The_automatic_picker_goes_offline_without_rooms_and_offers_the_update_without_one_of_this_version()
    {
        var (bed, menu) = Menu();
        using var _ = bed;
        var picker = new GameObject("picker").AddComponent(new АutoConnectToRoom { updateGameView = menu.Update.GameObject });
        // The first room is of the right version but has 9 of 10 seats taken, so it is passed
        // over. The other has seats but version 7; the picker logs it as its choice and then
        // offers the update instead of joining.
        picker.StartConnection([Room("Level", 7002, 9), Room("Level", 7001, 0, version: 7)]);
        Assert.True(menu.Update.IsVisible);
        Assert.Equal(1, bed.Count("Start connecting to Level7001 | v7 myV1"));
        Assert.Equal(0, bed.Count("Start connecting to Level7002 | v1 myV1")); // full: 9 of 10
        menu.Update.Hide(true);
        picker.StartConnection([]);
        Assert.All(menu.Selector.levelUnitUIs, t => Assert.True(t.offline));
    }

    [Fact]
    public void The_developer_tool_is_hidden_without_its_switch_and_connecting_before_a_refresh_joins_nothing()
    {
        var (bed, menu) = Menu();
        using var _ = bed;
        // The full name is needed because Menu alone means this class's helper method here.
        // Passing true also finds inactive objects, and the tool is one.
        var tool = bed.Host.FindObjectOfType<Scalo.Game.Shell.Menu.Menu>(true)!;
        Assert.False(tool.GameObject.ActiveSelf);
        tool.Connect();
        Assert.Contains(bed.Bed.Logged, e => e.Message.StartsWith("No game to connect to", StringComparison.Ordinal));
        Assert.Empty(bed.Errors);
    }

    /// <summary>
    /// Steps the bed until the condition holds, for at most the given number of frames, and checks
    /// before each step, so a condition already met costs none. It is checked once more for the
    /// result, so it must be repeatable and free of side effects.
    /// </summary>
    private static bool WaitFor(ShellBed bed, Func<bool> done, int frames = 300)
    {
        for (int i = 0; i < frames && !done(); i++)
            bed.Step();
        return done();
    }
}
