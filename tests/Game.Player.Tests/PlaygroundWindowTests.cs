/*
 * Plays the playground level in a real window as an offline host and drives it with scripted keys
 * and direct calls. Each test calls StartHost first, since the player, camera and ability manager
 * it then reads from static members exist only once the scene and the host are running. The bed
 * moves the game forward step by step, and a captured frame shows the state after the last step.
 * The pictures are only saved, never compared; the asserts check positions, view angles, slot
 * counts and texts. The shared "window" collection keeps these tests from running in parallel with
 * one another.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Abilities.Portal;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Playground;
using Scalo.Game.Player.Sync;
using Scalo.Game.Player.Template;

namespace Scalo.Game.Player.Tests;

/// <summary>The playground in a real window, played offline with scripted keys; the pictures are kept for a look.</summary>
[Collection("window")]
public sealed class PlaygroundWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own window and host,
    /// closed again in Dispose. The scene has to be in the build list before StartHost can start it
    /// by name.
    /// </summary>
    private readonly WindowedBed rig = new(o => o.BuildList.Add(PlaygroundLevel.SceneName, c => PlaygroundLevel.Build(c.Host)));

    private EngineTestBed bed => rig.Bed;

    private RaylibWindowHost window => rig.Window;

    public void Dispose() => rig.Dispose();

    private static string Shot(string name) => WindowedBed.Shot(name);

    // The playground as an offline host whose own player the HUD has taken.
    private NetworkManager StartHost()
    {
        bed.Start(PlaygroundLevel.SceneName);
        var managerObject = bed.Host.CreateObject("NetworkManager");
        // Keeps the manager alive if a scene is loaded later, which would otherwise destroy it
        // along with the old scene's objects.
        bed.Host.Scenes.MakePersistent(managerObject);
        var manager = managerObject.AddComponent<NetworkManager>();
        // Set before the host starts, because the host's own player is made from this template.
        manager.PlayerTemplate = PlayerTemplate.Template;
        Assert.True(manager.StartHost(listen: false));
        // Gives the player time to appear and the HUD time to take it; the callers use
        // Controller.Instance right after this returns.
        bed.Step(5);
        return manager;
    }

    [WindowFact]
    public void The_character_runs_sprints_jumps_and_falls_apart_in_the_playground()
    {
        var manager = StartHost();
        var player = Controller.Instance;
        Assert.NotNull(player);
        Assert.True(player.Initialized, "the HUD took the player");

        // A second figure, the other model, running in place beside the path.
        var other = PlayerTemplate.Template.Instantiate(bed.Host);
        other.Transform.Position = new Vector3(2.5f, 0, 6);
        manager.Server.Spawn(other);
        other.GetComponent<SkinSync>()!.SelectModel(1);
        other.GetComponent<AnimatorSync>()!.SetMainState(AnimationState.run);

        var input = InputSystem.For(bed.Host);
        bed.Step(30);
        var camera = Camera.Main!;
        var shot = window.CaptureFrame();
        shot.SavePng(Shot("player-idle.png"));
        // Despite its name, the point lies 0.9 above the player's position, so the ranges below
        // bound a place up the body.
        var feet = camera.WorldToScreenPoint(player.Transform.Position + new Vector3(0, 0.9f, 0));
        Assert.InRange(feet.X, 500, 780); // the character stands in the middle, seen from behind
        Assert.InRange(feet.Y, 250, 620);

        // A pressed key stays down until it is released. W is therefore still held through the
        // sprint and the jump below, which build on the run.
        input.Script.Press(KeyCode.W);
        bed.Step(40);
        Assert.True(player.Transform.Position.Z > 3.5f, $"walked to {player.Transform.Position}");
        // Taken while running, so that the sprint is measured against the running view and not the
        // idle one.
        float walkFov = camera.FieldOfView;
        window.CaptureFrame().SavePng(Shot("player-run.png"));

        input.Script.Press(KeyCode.LeftShift);
        bed.Step(30);
        Assert.True(camera.FieldOfView > walkFov + 5, $"sprint view {camera.FieldOfView} against {walkFov}");
        window.CaptureFrame().SavePng(Shot("player-sprint.png"));

        input.Script.Press(KeyCode.Space);
        bed.Step(12);
        Assert.True(player.Transform.Position.Y > 0.8f, $"jumped to {player.Transform.Position.Y}");
        window.CaptureFrame().SavePng(Shot("player-jump.png"));
        input.Script.Release(KeyCode.Space).Release(KeyCode.LeftShift).Release(KeyCode.W);
        // Lets the jump end before the player falls apart, so that the ragdoll starts from the
        // ground.
        bed.Step(60);

        // Scaled by that factor, the push on each part is (0, 2.4, 3.6): up and forward.
        player.Dead(new Vector3(0, 0.08f, 0.12f)); // the push is scaled by 30 per part
        bed.Step(20);
        Assert.True(player.isDead);
        window.CaptureFrame().SavePng(Shot("player-ragdoll.png"));
    }

    // One row of eight figures facing the camera, each named and posed by its entry, photographed a moment after
    // the one-shots fire.
    private void PoseRow(NetworkManager manager, string shot, int steps, params (string Name, Action<AnimatorSync> Pose)[] row)
    {
        var made = new List<GameObject>();
        var oneShots = new List<Action>();
        for (int i = 0; i < row.Length; i++)
        {
            var o = PlayerTemplate.Template.Instantiate(bed.Host);
            // Eight figures 1.2 apart run from -4.2 to 4.2, a row centred on x = 0.
            o.Transform.Position = new Vector3(-4.2f + 1.2f * i, 0, 4);
            manager.Server.Spawn(o);
            o.GetComponent<Controller>()!.RotationSync.Value = new Vector3(0, 180, 0);
            o.GetComponent<CharacterNickname>()!.Nickname.Value = row[i].Name;
            made.Add(o);
        }
        // The figures get a few steps to start up before they are posed, so a trigger does not
        // fall into their first frame.
        bed.Step(5);
        // Posing is a loop of its own after all the spawning, so every one-shot begins in the same
        // frame and the step count that follows shows each at the same age.
        for (int i = 0; i < row.Length; i++)
            row[i].Pose(made[i].GetComponent<AnimatorSync>()!);
        bed.Step(steps);
        window.CaptureFrame().SavePng(Shot(shot));
        foreach (var o in made)
            Assert.Contains(row[made.IndexOf(o)].Name, o.GetComponent<CharacterNickname>()!.NicknameText!.Value);
        // The next row stands in the same places, so this one has to be gone first; the two steps
        // let the removal take effect.
        foreach (var o in made)
            EngineObject.Destroy(o);
        bed.Step(2);
    }

    [WindowFact]
    public void Every_state_trigger_and_emote_poses_a_named_figure()
    {
        var manager = StartHost();
        Controller.Instance!.model!.SetActive(false); // the own figure would stand in front of the row
        bed.Step(10);
        static Action<AnimatorSync> State(AnimationState s) => a => a.SetMainState(s);
        static Action<AnimatorSync> Trigger(AnimationTrigger t) => a => a.SetTrigger(t);
        // 14 steps are few enough to catch short one-shots such as the jump still in motion; the
        // emotes further down get 45.
        PoseRow(manager, "poses-states.png", 14, ("idle", State(AnimationState.idle)), ("run", State(AnimationState.run)),
            ("sprint", State(AnimationState.sprint)), ("fall", State(AnimationState.fall)), ("sit", State(AnimationState.sit)),
            ("climb up", State(AnimationState.climbUp)), ("hang", State(AnimationState.climbStop)), ("rail", State(AnimationState.onRail)));
        PoseRow(manager, "poses-triggers.png", 14, ("jump", Trigger(AnimationTrigger.jump)), ("flip", Trigger(AnimationTrigger.flip)),
            ("cannon", Trigger(AnimationTrigger.jumpInCannon)), ("out", Trigger(AnimationTrigger.exitCannon)),
            ("ultimate", Trigger(AnimationTrigger.ulta)), ("shot", Trigger(AnimationTrigger.shot)), ("holding", a => a.SetHand(true)),
            ("balloon", a => a.SetLeftHand(true)));
        for (int half = 0; half < 2; half++)
        {
            var row = new (string, Action<AnimatorSync>)[8];
            for (int i = 0; i < 8; i++)
            {
                // Declared inside the loop so that each lambda keeps its own number. The lambdas
                // run later in PoseRow, when a captured i would be 8 for all of them. The second
                // half's fourth figure, for example, gets 8 + 3 = 11.
                int e = half * 8 + i;
                row[i] = ("#" + e, a => a.PlayEmote(e));
            }
            PoseRow(manager, $"poses-emotes-{half}.png", 45, row);
        }
    }

    [WindowFact]
    public void Abilities_portals_and_the_chat_show_on_the_playground_hud()
    {
        var manager = StartHost();
        var player = Controller.Instance!;
        var abilities = AbilityManager.instance!;

        AbilityManager.AddAbilityGlobal(AbilityTuning.Speed, 95f);
        AbilityManager.AddAbilityGlobal(AbilityTuning.DoubleJump, 9f);   // under 10 s: blinking
        AbilityManager.AddAbilityGlobal(AbilityTuning.Balloon, -1f);     // permanent: the mini row only
        bed.Step(20);
        // Speed and double jump have a time limit and fill the two large slots; the permanent
        // balloon adds only a third mini slot.
        Assert.Equal(2, abilities.abilitySlots.Count);
        Assert.Equal(3, abilities.miniAbilitySlots.Count);
        Assert.Contains(abilities.miniAbilitySlots, s => s.abillityEndingTimer!.IsPlaying);
        window.CaptureFrame().SavePng(Shot("ability-rows.png"));
        bed.Step(60);
        window.CaptureFrame().SavePng(Shot("ability-balloon.png"));

        var input = InputSystem.For(bed.Host);
        AbilityManager.AddAbilityGlobal(AbilityTuning.Jetpack, 60f);
        input.Script.Press(KeyCode.Space);
        bed.Step(45);
        // Passing true includes inactive objects in the search, so the component is found whether
        // or not its object is switched on.
        var jet = player.GetComponentInChildren<JetpackAbillity>(true)!;
        Assert.True(jet.jetpackObject!.ActiveSelf);
        Assert.True(player.Transform.Position.Y > 1f, $"the jetpack rose only to {player.Transform.Position.Y}");
        window.CaptureFrame().SavePng(Shot("ability-jetpack.png"));
        input.Script.Release(KeyCode.Space);
        // Ends the jetpack before the portal scene, so that it cannot carry the player off. First
        // throws if the ability is no longer in the list, which would fail the test here.
        abilities.StopAbbility(player.currentAbbilityes.First(t => t.ability == jet));
        // Teleport takes a point one unit below the feet, as PlayerRig.Place also allows for, so
        // -1 in Y puts the player on the floor at height 0.
        player.Teleport(new Vector3(0, -1, 18), false);
        bed.Step(60);

        // Blue and orange on the ledge's face ahead, then a pass out of the orange one.
        AbilityManager.AddAbilityGlobal(AbilityTuning.PortalGun, -1f);
        var gun = player.GetComponentInChildren<PortalGunAbillity>(true)!;
        // The portals are placed by direct calls, without aiming or firing, so they always land at
        // the same two points, 5 apart and at equal height.
        gun.ShotPortalAll(new PortalShot(true, Vector3.UnitZ, new Vector3(-2.5f, 1f, 24.95f), Vector3.UnitZ, 0.2f));
        gun.ShotPortalAll(new PortalShot(false, Vector3.UnitZ, new Vector3(2.5f, 1f, 24.95f), Vector3.UnitZ, 0.2f));
        bed.Step(20);
        Assert.True(gun.blueportal!.ActiveSelf && gun.orangeportal!.ActiveSelf);
        window.CaptureFrame().SavePng(Shot("portals.png"));
        // Called directly in place of walking through, so the passage does not depend on steering
        // the player into a portal. The three steps after it are short, to show the player just as
        // it comes out.
        gun.Teleport(gun.orangeportal.GetComponent<PortalGunTrigger>()!);
        bed.Step(3);
        window.CaptureFrame().SavePng(Shot("portal-step-out.png"));

        var chat = bed.Host.FindObjectOfType<DesktopHud>()!.Chat!;
        chat.OpenChat();
        bed.Step(2);
        // Opening the chat for the first time has to bring up the consent panel, so the test
        // accepts it before it writes anything, in the order a player would.
        Assert.True(chat.disclaimerGroup!.ActiveSelf);
        window.CaptureFrame().SavePng(Shot("chat-consent.png"));
        chat.AcceptChatPolytics();
        chat.chatInput!.Value = "hello room";
        chat.SendMessage();
        // The line needs a few steps to appear; the asserts then look for it both in the chat
        // window and as the bubble over the player.
        bed.Step(5);
        Assert.Contains("hello room", chat.chatText!.Value);
        Assert.True(player.chatListener!.cloudEffectObject!.ActiveSelf);
        window.CaptureFrame().SavePng(Shot("chat-own-line-and-bubble.png"));
    }
}
