/*
 * Puts players into the level's triggers (teleport pad, mode portal, dissolving platform, run
 * timer zones, levers) and checks what the player, the object and the shell show afterwards. Each
 * test picks points by their id in the level file, moves a player there, steps the rig until a
 * condition holds or a limit is reached, and compares state. Checks are made per peer, because
 * each client has its own host with its own LevelMap and LevelShell. The last theory uses none of
 * this and only feeds addresses to a static check.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Shell;
using Scalo.Game.Levels.Triggers;

namespace Scalo.Game.Levels.Tests;

public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts from a fresh rig. The second
    /// client is there for the test that looks at a pad from another player's side.
    /// </summary>
    private readonly CourseRig rig = new(2);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The peer index decides whose copy of the object is read, the first client's by default. A
    /// host without a LevelMap fails here with a null reference.
    /// </summary>
    private GameObject Find(string id, int peer = 0) => rig.Peer(peer).Host.FindObjectOfType<LevelMap>()!.Get(id);

    /// <summary>
    /// Both cases share the entry and then part: without fading the move is already done when the
    /// enter event is seen, with fading it waits for the blink.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_teleport_lands_the_player_half_a_second_after_the_blink_or_at_once_without_fading(bool skipFading)
    {
        var me = rig.Local();
        var pad = Find("teleport-zone").GetComponent<Teleport>()!;
        pad.skipFading = skipFading;
        var shell = LevelShell.For(rig.Peer().Host);
        // A teleported player is expected one unit above the named point, as at the portal's exit
        // further down.
        var target = rig.At("teleport-target") + Vector3.UnitY;
        int entered = 0;
        pad.onTeleportEnter.AddListener(() => entered++);
        me.Teleport(rig.At("teleport-pad"), false);
        Assert.True(rig.StepUntil(() => entered == 1, 20), "the pad never saw the player");
        if (skipFading)
        {
            // Nothing is stepped after the event is seen, so no blink may have been asked for and
            // the teleport flag must already be down.
            Assert.Equal((0, false), (shell.BlinksAsked, pad.teleport));
            Assert.True(Vector3.Distance(target, me.Transform.Position) < 0.01f, $"at {me.Transform.Position}");
            return;
        }
        // The flag stays up while the move is pending. After 0.4 s the half second is not over, so
        // the player must still be more than 5 units away; the flag dropping then marks the moment
        // to check the landing.
        Assert.Equal((1, true), (shell.BlinksAsked, pad.teleport));
        rig.Run(0.4);
        Assert.True(Vector3.Distance(target, me.Transform.Position) > 5, "moved before the blink ended");
        Assert.True(rig.StepUntil(() => !pad.teleport, 10));
        Assert.True(Vector3.Distance(target, me.Transform.Position) < 0.2f, $"at {me.Transform.Position}");
    }

    [Fact]
    public void Another_players_character_in_a_teleport_does_nothing_on_this_client()
    {
        rig.Local(0).Teleport(rig.At("teleport-pad"), false);
        // One second is twice the delay of a teleport, so a move started on the wrong client would
        // have happened by now.
        rig.Run(1);
        var padOnOther = Find("teleport-zone", 1).GetComponent<Teleport>()!;
        Assert.Equal((0, false), (LevelShell.For(rig.Peer(1).Host).BlinksAsked, padOnOther.teleport));
        // The second client's own player must still be near flag0, not carried along by the first
        // player's entry.
        Assert.True(Vector3.Distance(rig.Local(1).Transform.Position, rig.At("flag0")) < 1.5f);
    }

    [Fact]
    public void A_mode_portal_holds_the_player_until_the_selector_closes_and_lets_it_out_beside_it()
    {
        var me = rig.Local();
        var shell = LevelShell.For(rig.Peer().Host);
        var opened = new List<bool>();
        // The callback records every open or close request, which lets the test prove that the
        // portal asked once to open and had not asked to close.
        shell.LevelSelector = state => { opened.Add(state); return true; };
        rig.Place(rig.At("mode-portal") + new Vector3(-2, -1.5f, 0));
        me.Teleport(rig.At("mode-portal") + new Vector3(0, -2.4f, 0), false);
        Assert.True(rig.StepUntil(() => me.BlockInput, 20), "the portal never held the player");
        Assert.Equal([true], opened);
        rig.Stick().Direction = new Vector2(0, 1);
        var held = me.Transform.Position;
        rig.Run(0.5);
        // Height is left out of the comparison, so that settling on the ground does not count as
        // walking. The stick is pushed for the whole half second.
        Assert.True(Vector3.Distance(held with { Y = 0 }, me.Transform.Position with { Y = 0 }) < 0.05f, "it walked while held");
        // No step follows this call before the checks, so the release, the move to the exit and
        // the turn must all happen inside it.
        shell.OpenLevelSelector(false);
        Assert.False(me.BlockInput);
        Assert.True(Vector3.Distance(rig.At("mode-portal-exit") + Vector3.UnitY, me.Transform.Position) < 0.05f);
        // For unit vectors a dot product above 0.99 means the two directions are within about 8
        // degrees.
        Assert.True(Vector3.Dot(me.GetForward(), rig.File.Get("mode-portal-exit").WorldForward) > 0.99f);
        rig.Stick().Direction = Vector2.Zero;
    }

    [Fact]
    public void A_dissolving_platform_fades_lets_through_for_a_second_and_comes_back_and_does_not_restart_while_fading()
    {
        var trigger = Find("dissolve-0").GetComponent<DissolvePlatformTrigger>()!;
        var slab = Find("dissolve-0-slab");
        var renderer = slab.GetComponent<PrimitiveRenderer>()!;
        var collider = slab.GetComponent<BoxCollider>()!;
        rig.Place(rig.At("flag2"));
        rig.Local().Teleport(rig.At("dissolve-0"), false);
        Assert.True(rig.StepUntil(() => trigger.isDissolving, 50), "the platform never felt the player");
        rig.Run(0.75);
        // The bounds fit an even fade of about 1.5 s: after 0.75 s the alpha is near 0.5.
        Assert.InRange(renderer.Color.A, 0.4f, 0.6f);
        // Standing on it (or stepping on it again) does not start the fade over.
        rig.Local().Teleport(rig.At("dissolve-0"), false);
        rig.Run(0.5);
        // At 1.25 s an even 1.5 s fade is near 0.17. Had the second teleport started it over, the
        // alpha would be near 0.67 and fail the upper bound.
        Assert.InRange(renderer.Color.A, 0.05f, 0.3f);
        Assert.True(rig.StepUntil(() => !collider.Enabled, 20), "the platform never let go");
        // The slab must still let players through 0.8 s after it let go, which rules out a gap
        // much shorter than a second.
        rig.Run(0.8);
        Assert.False(collider.Enabled);
        Assert.True(rig.StepUntil(() => collider.Enabled, 20), "the platform never came back");
        // Colour and flag are read with no step after the collider is back, so all three have to
        // be restored together.
        Assert.Equal((1f, false), (renderer.Color.A, trigger.isDissolving));
    }

    [Fact]
    public void The_run_timer_stops_in_the_start_and_finish_zones_and_runs_outside()
    {
        var timer = rig.Hud(0);
        // The player starts in the start zone; leaving it starts the time.
        Assert.False(timer.isEnabled);
        rig.Place(rig.At("flag1"));
        // The test does not step between Place and this check, so the zone must have been left by
        // the time Place returns.
        Assert.True(timer.isEnabled);
        // Over the finish line the time stops, and stays stopped on the way to the last flag and the exit.
        rig.Place(rig.At("finish-line") with { Y = 0 } + new Vector3(0, 0, 0.5f));
        Assert.False(timer.isEnabled);
        foreach (var point in new[] { "flag8", "free-item" })
        {
            rig.Place(rig.At(point) with { Y = 0 } - new Vector3(0, 0, 1.5f));
            Assert.False(timer.isEnabled, point);
        }
        // Back over the line it runs again.
        rig.Place(rig.At("flag7"));
        Assert.True(timer.isEnabled);
    }

    [Fact]
    public void The_one_use_lever_opens_the_door_and_its_button_is_gone_after_the_press()
    {
        var shell = LevelShell.For(rig.Peer().Host);
        var shown = new List<bool>();
        shell.UseButton = (state, _) => shown.Add(state);
        var zone = Find("lever-zone").GetComponent<UseTrigger>()!;
        rig.Place(rig.At("lever-post") with { Y = 0 } + new Vector3(-1, 0, 0));
        // Same instance, not just an equal one: the shell must hold this client's own zone.
        Assert.Same(zone, shell.CurrentUse);
        Assert.True(shell.UseVisible);
        Assert.Equal("Pull", zone.GetUseText);
        Assert.True(Find("door").ActiveSelf);
        shell.Use();
        Assert.False(Find("lever-handle").ActiveSelf);
        Assert.True(Find("lever-down").ActiveSelf);
        Assert.False(shell.UseVisible);
        // The door needs both levers.
        Assert.True(Find("door").ActiveSelf);
        rig.Place(rig.At("lever2-post") with { Y = 0 } + new Vector3(1, 0, 0));
        // Use acts on the zone the player stands in, so the move to the second lever has to come
        // first.
        shell.Use();
        Assert.False(Find("door").ActiveSelf);
        rig.Place(rig.At("flag3"));
        rig.Place(rig.At("lever-post") with { Y = 0 } + new Vector3(-1, 0, 0));
        // The two true entries are the first visits to the two levers. Everything after the second
        // is false, so coming back to the used lever does not bring its button up again.
        Assert.Equal([true, false, true, false, false, false], shown);
    }

    /// <summary>
    /// Only complete http and https addresses pass; a bare host name has no scheme and is refused
    /// like the empty string.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/community", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void The_invoker_opens_only_web_addresses(string address, bool opened) =>
        Assert.Equal(opened, TriggerInvoker.IsWebAddress(address));
}
