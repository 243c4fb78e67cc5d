/*
 * Checks the in-game HUD object that joins keys, buttons, menus, play-time tasks and leaving a
 * level. Every test builds the HUD on its own ShellBed and steps frames, since held keys and play
 * time are taken up frame by frame. No local player is present, so steering is read from the HUD's
 * Direction and the player buttons are merely shown to be harmless. The last two tests add a task
 * manager, a save system and an offline host, whose order of creation matters.
 */
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Shell.Hud;
using Scalo.Game.Shell.Offline;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Tasks;

namespace Scalo.Game.Shell.Tests.Hud;

public class PlayerConnectorTests
{
    private sealed class Portal : IModePortal
    {
        public int Exits;
        public void ExitPlayer() => Exits++;
    }

    /// <summary>
    /// Each row gives the held keys and the expected direction. Opposite keys cancel to zero; S and
    /// D together give 1, -1 scaled to length 1, so each part is 1 / √2, about 0.7071.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.W }, 0f, 1f)]
    [InlineData(new[] { KeyCode.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { KeyCode.S, KeyCode.D }, 0.7071f, -0.7071f)] // a diagonal walks no faster than one key
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    public void Held_keys_steer_the_player_like_the_stick(KeyCode[] keys, float x, float y)
    {
        using var bed = new ShellBed();
        var hud = HudScene.Build(bed.Host);
        bed.Step();
        Assert.Equal(System.Numerics.Vector2.Zero, hud.Direction);
        var script = Scalo.Engine.InputDevices.InputSystem.For(bed.Host).Script;
        foreach (var key in keys)
            script.Press(key);
        bed.Step(2);
        Assert.Equal(x, hud.Direction.X, 3);
        Assert.Equal(y, hud.Direction.Y, 3);
        // Releasing must bring the direction back to zero, or the player would walk on after the
        // keys are up.
        foreach (var key in keys)
            script.Release(key);
        bed.Step(2);
        Assert.Equal(System.Numerics.Vector2.Zero, hud.Direction);
    }

    [Fact]
    public void Context_buttons_show_and_hide_and_the_shot_handler_is_replaced()
    {
        using var bed = new ShellBed();
        int shopClosed = 0, a = 0, b = 0;
        var hud = HudScene.Build(bed.Host);
        hud.closeShop = () => shopClosed++;
        bed.Step();
        Assert.Same(hud, PlayerConnector.instance);

        // Without a local player the buttons do nothing.
        hud.Jump(true);
        hud.JumpOnce();
        hud.Sprint(true);
        hud.Sit();
        hud.Use();

        hud.SetShotButtonEnabled(true, () => a++);
        hud.SetShotButtonEnabled(true, () => b++);
        hud.Shot();
        // The second call replaces the first handler. Had it been added to it, one shot would have
        // made a equal to 1 as well.
        Assert.Equal((0, 1, true), (a, b, hud.shotButton!.ActiveSelf));
        hud.SetShotButtonEnabled(false, null);
        Assert.False(hud.shotButton.ActiveSelf);

        // closeShop runs on hiding and not on showing, which is why the count stays at 1 after the
        // button comes back.
        hud.ShowShopButton(false);
        Assert.Equal((false, 1), (hud.shopButton!.ActiveSelf, shopClosed));
        hud.ShowShopButton(true);
        Assert.Equal((true, 1), (hud.shopButton.ActiveSelf, shopClosed));

        hud.SetCrosshair(true);
        Assert.True(hud.GetCrosshair()!.GameObject.ActiveSelf);

        var portal = new Portal();
        hud.OpenLevelSelector(true);
        Assert.Equal((true, false), (hud.LevelSelectorMenu!.ActiveSelf, hud.Canvas!.ActiveSelf));
        // Closing without a portal set must work and call nobody. After SetPortalMode the same
        // call also takes the player out of the portal, once per close; opening does not.
        hud.OpenLevelSelector(false);
        Assert.Equal(0, portal.Exits);
        hud.SetPortalMode(portal);
        hud.OpenLevelSelector(true);
        hud.OpenLevelSelector(false);
        Assert.Equal((false, true, 1), (hud.LevelSelectorMenu.ActiveSelf, hud.Canvas.ActiveSelf, portal.Exits));
    }

    [Fact]
    public void Play_time_counts_the_level_once_and_a_minute_every_60_s_of_game_time_only()
    {
        using var bed = new ShellBed();
        var go = new GameObject("tasks");
        // Kept inactive so that the list is in place before the component starts, and so that the
        // HUD first runs ten frames with no task manager to report to.
        go.SetActive(false);
        var tasks = go.AddComponent<TaskManager>();
        tasks.List = TaskList.Parse("""
            { "totalRewardCoins": 0, "tasks": [
              { "TriggerID": "playmodeMenu", "NeedToEnd": 100, "Reward": 1 },
              { "TriggerID": "playmin", "NeedToEnd": 100, "Reward": 1 } ] }
            """);
        HudScene.Build(bed.Host);
        bed.Step(10);
        Assert.Empty(tasks.Tasks); // no task manager yet: the count waits for it and the save record
        go.SetActive(true);
        bed.AddSaveSystem();
        bed.Step(5);
        Assert.Equal((1, 0), (tasks.Tasks[0].CurrentActions, tasks.Tasks[1].CurrentActions));

        // At 0.02 s a step this is 60.1 s, enough for one minute and short of two; the level count
        // stays at 1.
        bed.Step(3005); // a little over 60 s
        Assert.Equal((1, 1), (tasks.Tasks[0].CurrentActions, tasks.Tasks[1].CurrentActions));
        bed.Host.Time.TimeScale = 0;
        // These frames would make 120 s at normal speed. With the time scale at 0 they add
        // nothing, so paused time earns no task progress.
        bed.Step(6000);
        Assert.Equal(1, tasks.Tasks[1].CurrentActions);
        bed.Host.Time.TimeScale = 1;
        bed.Step(3000);
        Assert.Equal((1, 2), (tasks.Tasks[0].CurrentActions, tasks.Tasks[1].CurrentActions));
    }

    [Fact]
    public void Leaving_an_offline_level_saves_stops_the_host_and_loads_the_first_scene_with_a_fresh_manager_next_time()
    {
        using var bed = new ShellBed();
        // The second run shows that the first left nothing behind: a surviving static Instance
        // would make the check for the new manager fail. Coins are 40, then 41, so the second look
        // at the file cannot pass on the first run's save.
        for (int run = 0; run < 2; run++)
        {
            bed.Host.Scenes.LoadScene("Level");
            bed.Step();
            var save = bed.AddSaveSystem();
            save.Data.Coins = 40 + run;
            var net = new GameObject("offline");
            // The object stays inactive until the transport is assigned, so the manager wakes with
            // the loopback in place.
            net.SetActive(false);
            var manager = net.AddComponent<OfflineServerManager>();
            manager.Transport = new LoopbackTransport();
            net.SetActive(true);
            Assert.True(manager.StartHost(listen: false));
            Assert.Same(manager, OfflineServerManager.Instance);
            var hud = HudScene.Build(bed.Host);
            bed.Step();

            hud.Disconnect();
            bed.Step(3);
            Assert.Equal("Menu", bed.Host.Scenes.ActiveSceneName);
            Assert.True(manager.IsDestroyed);
            Assert.Null(OfflineServerManager.Instance);
            Assert.False(NetworkSystem.For(bed.Host).Server.Active);
            Assert.Contains("\"Coins\":" + (40 + run), bed.OnDisk().GetString(SaveSystem.Key, ""));
        }
        // The bed lives through both runs, so its log adds up to one exit event for each.
        Assert.Equal(2, bed.Count("Analytics Gameplay Exit Level"));
    }
}
