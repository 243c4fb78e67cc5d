/*
 * Runs each arena as a network host in a window, brings its mode to moments worth seeing and saves
 * a picture of them. A test begins with Host, which starts the scene and the network manager and
 * returns the arena's mode object. Put then moves a character, Until draws frames until the mode
 * reaches a state, and Capture writes the current frame. The assertions pin the state behind a
 * picture; the images themselves are not compared.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Levels.Modes.Glass;
using Scalo.Game.Levels.Modes.HotPotato;
using Scalo.Game.Levels.Modes.RedGreen;
using Scalo.Game.Levels.Modes.Zombie;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Template;

namespace Scalo.Game.Modes.Tests;

/// <summary>The arenas on a device host in a real window; the pictures are kept for a look.</summary>
[Collection("window")]
public sealed class ArenaWindowTests : IDisposable
{
    /// <summary>
    /// Registers each arena under its scene name, which is the name Host later starts it by.
    /// </summary>
    private readonly WindowedBed rig = new(o =>
    {
        o.BuildList.Add(GlassBridgeArena.SceneName, c => GlassBridgeArena.Build(c.Host));
        o.BuildList.Add(HotPotatoArena.SceneName, c => HotPotatoArena.Build(c.Host));
        o.BuildList.Add(RedGreenArena.SceneName, c => RedGreenArena.Build(c.Host));
        o.BuildList.Add(ZombieArena.SceneName, c => ZombieArena.Build(c.Host));
    });
    /// <summary>
    /// Set by Host; Extra uses it, so it can only be called after Host.
    /// </summary>
    private NetworkManager manager = null!;

    private EngineTestBed bed => rig.Bed;

    private RaylibWindowHost window => rig.Window;

    public void Dispose() => rig.Dispose();

    private static string Shot(string name) => WindowedBed.Shot(name);

    /// <summary>
    /// The order matters: the scene is started first, then the manager is created and given its
    /// templates, and only then does hosting start, so that what the host spawns is already known
    /// to it.
    /// </summary>
    private T Host<T>(string scene) where T : Component
    {
        bed.Start(scene);
        var go = bed.Host.CreateObject("NetworkManager");
        bed.Host.Scenes.MakePersistent(go);
        manager = go.AddComponent<NetworkManager>();
        manager.PlayerTemplate = PlayerTemplate.Template;
        // Added whatever the scene is, so that one helper serves the four arenas.
        GlassBridgeArena.AddTemplates(manager);
        Assert.True(manager.StartHost(listen: false));
        bed.Step(5);
        // The tests use Controller.Instance with no check of their own, so a local player missing
        // after the five frames is reported here.
        Assert.NotNull(Controller.Instance);
        return bed.Host.FindObjectOfType<T>()!;
    }

    /// <summary>
    /// Adds a character that has no client behind it. Its position is set before Spawn, so it is
    /// already in place when the server makes it known.
    /// </summary>
    private Controller Extra(Vector3 feet)
    {
        var other = PlayerTemplate.Template.Instantiate(bed.Host);
        other.Transform.Position = feet;
        manager.Server.Spawn(other);
        return other.GetComponent<Controller>()!;
    }

    private void Capture(string name) => window.CaptureFrame().SavePng(Shot(name));

    /// <summary>
    /// Teleport gets a point one unit below the wanted feet: for feet at (0, 0, 12) it is given (0,
    /// -1, 12). Callers pass the place to stand and leave the offset to this method.
    /// </summary>
    private static void Put(Controller c, Vector3 feet) => c.Teleport(feet - Vector3.UnitY, false);

    [WindowFact]
    public void Glass_bridge_a_panel_shatters_under_a_player_with_title_and_timer()
    {
        var mode = Host<GlassMode>(GlassBridgeArena.SceneName);
        var me = Controller.Instance!;
        Put(me, GlassBridgeArena.ReadyZone);
        // Long enough for the ten-second countdown and the moment before it starts.
        Assert.True(Until(() => mode.State == modeStateType.Game, 12), "no game");
        // The room draws its bridge from a random seed, and about one seed in two hundred makes every panel real:
        // the bridge is built again from the first seed that has a fake one.
        var spawner = mode.glassSpawner!;
        if (!spawner.glassPairs.Any(u => u.IsFake))
        {
            // A fake panel on the left is enough, so only that side is searched. The plan is made
            // with the spawner's own pair count, so the bridge built from the seed can match it.
            int seed = Enumerable.Range(0, 10000).First(s => GlassLayout.Plan(s, spawner.basePairs).LeftFake.Contains(true));
            spawner.GenerateBridge(seed, spawner.playerCount);
            bed.Step(2);
        }
        var fake = spawner.glassPairs.First(u => u.IsFake);
        // Just above the panel, so that the player comes down on it.
        Put(me, fake.Transform.Position + new Vector3(0, 0.1f, 0));
        Assert.True(Until(() => fake.isBreaked.Value, 2));
        bed.Step(5);
        Assert.Equal("Round ends in", mode.titleText!.Value);
        Capture("glass-shattered.png");
    }

    [WindowFact]
    public void Hot_potato_the_potato_over_a_holders_head_and_an_explosion()
    {
        var op = Host<HotPotatoOperator>(HotPotatoArena.SceneName);
        Extra(HotPotatoArena.WaitPosition + new Vector3(2, 0, 0));
        // An id of -1 means nobody holds the potato. PotatoShown is awaited as well, because the
        // picture needs the potato itself.
        Assert.True(Until(() => op.currentPotatoHolderId.Value != -1 && op.PotatoShown, 20), "no holder");
        bed.Step(10);
        Capture("potato-held.png");
        Assert.True(Until(() => op.losers.Count > 0, 11), "no explosion");
        bed.Step(4);
        Capture("potato-explosion.png");
    }

    [WindowFact]
    public void Red_green_the_sign_green_then_red_with_the_prediction_bar_and_a_shot()
    {
        var op = Host<RedGreenLightOperator>(RedGreenArena.SceneName);
        var me = Controller.Instance!;
        Put(me, RedGreenArena.ReadyZone);
        Assert.True(Until(() => op.currentModeState.Value == RedGreenLightOperator.StateRound, 15), "no round");
        var doll = op.doll!;
        Put(me, new Vector3(0, 0, 12));
        // State and text are awaited together, so that the picture is not taken between the two
        // changes.
        Assert.True(Until(() => doll.dollState.Value == 0 && doll.lightText!.Value == "Green light", 2));
        Capture("redgreen-green.png");
        // The doll goes from state 0 (green) through state 1, in which the prediction bar shows,
        // to watching. The test has to catch them in this order.
        Assert.True(Until(() => doll.dollState.Value == 1, 6));
        bed.Run(2, 0.1);
        Assert.True(doll.redLightPredictionSlider!.GameObject.ActiveSelf);
        Capture("redgreen-prediction.png");
        Assert.True(Until(() => doll.IsWatching, 4));
        Assert.Equal("Red light", doll.lightText!.Value);
        // The jump from (0, 0, 12) to (2, 0, 16) is made while the doll watches, and this movement
        // must bring exactly one shot.
        Put(me, new Vector3(2, 0, 16));
        Assert.True(Until(() => doll.Shots.Count == 1, 1));
        bed.Step(3);
        Capture("redgreen-shot.png");
    }

    [WindowFact]
    public void Team_mode_the_zones_and_the_warm_up_timer()
    {
        var op = Host<ZombieModeOperator>(ZombieArena.SceneName);
        Put(Controller.Instance!, ZombieArena.RedZone);
        bed.Run(2, 0.1);
        Assert.Equal(ZombieModeOperator.StateWarmup, op.currentModeState.Value);
        // The number depends on the time already run, by Host and by the line above; changing
        // either can change it.
        Assert.Equal("17", op.modeTimer!.text!.Value);
        Capture("team-zones.png");
    }

    /// <summary>
    /// Seconds are game time, cut into frames of 0.1 s: 12 allows about 120 frames. The condition
    /// is tested before each frame and once more after the last, so one that already holds draws
    /// nothing and one met by the final frame still counts.
    /// </summary>
    private bool Until(Func<bool> condition, double seconds)
    {
        // Long frames: the waits are many seconds and every frame is drawn.
        for (int i = 0; i < seconds / 0.1; i++)
        {
            if (condition())
                return true;
            bed.Step(1, 0.1);
        }
        return condition();
    }
}
