/*
 * Checks how a player's state travels from the client that controls it, through the server's copy,
 * to the copies on other clients. `PlayerRig` connects the players; `Local` gives the player on
 * its own client and `CopyOf` the same player as the server or another client holds it. A player
 * is settled before it is driven, and a change is read elsewhere only after `Bed.Step` has given
 * it time to arrive. The tests cover movement, animation, late joining, the refusal or mending of
 * bad values, and the name labels.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Tests;

public sealed class SyncTests
{
    /// <summary>
    /// Turns +Z by the rotation and measures the result in the XZ plane: 0 for facing +Z, 90 for
    /// facing +X, with a range of -180 to 180. Two headings can therefore lie close together and
    /// still have far-apart numbers, which is why they are compared through `AngleBetween`.
    /// </summary>
    private static float YawDegrees(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// Takes the shorter way round the circle, so crossing the ±180 seam does not look like a jump:
    /// for 179 and -179 the difference is 358, which becomes 2.
    /// </summary>
    private static float AngleBetween(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return d > 180 ? 360 - d : d;
    }

    [Fact]
    public void Another_client_sees_a_walk_in_a_square_closely_turning_smoothly_and_each_jump_once()
    {
        using var rig = new PlayerRig(2);
        rig.Settle(0);
        rig.Settle(1);
        var a = rig.Local(0);
        var onB = rig.CopyOf(0, rig.Bed.Clients[1]);
        var onServer = rig.CopyOf(0, rig.Bed.Server);
        // One slot for each place the jump is heard: 0 on the owner, 1 on the server, 2 on the
        // other client. A trigger applied twice or lost on the way shows up as a 2 or a 0 in its
        // slot.
        var jumps = new int[3];
        a.animatorSync!.TriggerApplied += t => { if (t == AnimationTrigger.jump) jumps[0]++; };
        onServer.animatorSync!.TriggerApplied += t => { if (t == AnimationTrigger.jump) jumps[1]++; };
        onB.animatorSync!.TriggerApplied += t => { if (t == AnimationTrigger.jump) jumps[2]++; };

        float worstStep = 0;
        float lastYaw = YawDegrees(onB.model!.Transform.Rotation);
        foreach (var dir in new[] { new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, -1), new Vector2(-1, 0) })
        {
            rig.Stick(0).Direction = dir;
            // Yaw is sampled after every step, because a snap would be invisible if only the start
            // and end of each side were compared. A quarter turn made in one step would give 90
            // here, far over the limit of 25.
            for (int i = 0; i < 40; i++)
            {
                rig.Bed.Step();
                float yaw = YawDegrees(onB.model.Transform.Rotation);
                worstStep = MathF.Max(worstStep, AngleBetween(yaw, lastYaw));
                lastYaw = yaw;
            }
        }
        rig.Stick(0).Direction = Vector2.Zero;
        a.Jump(true);
        rig.Bed.Step(60);

        Assert.True(Vector3.Distance(a.Transform.Position, onB.Transform.Position) < 0.3f,
            $"A at {a.Transform.Position}, its copy on B at {onB.Transform.Position}");
        Assert.True(AngleBetween(YawDegrees(a.model!.Transform.Rotation), YawDegrees(onB.model.Transform.Rotation)) < 5f);
        Assert.InRange(worstStep, 1f, 25f); // it turned, and never in one snap
        Assert.Equal(new[] { 1, 1, 1 }, jumps);
    }

    // A ridden board that comes to a stand plays its stop move; stopping again within 3 s plays none (the move
    // jerked the board at every short stop), and without the board nothing plays.
    [Fact]
    public void A_ridden_board_plays_its_stop_move_when_its_rider_stands_at_most_once_in_three_seconds()
    {
        using var rig = new PlayerRig(1);
        rig.Settle();
        var a = rig.Local();
        var sync = a.animatorSync!;
        // Each state gets its own step, so the run is in force before the stand replaces it;
        // without the first step there might be no change from running to standing to notice.
        void RunThenStand()
        {
            sync.SetMainState(AnimationState.run);
            rig.Bed.Step();
            sync.SetMainState(AnimationState.idle);
            rig.Bed.Step();
        }

        RunThenStand();
        Assert.Equal(0, sync.HoverboardStops);
        a.hoverboardSync!.SetHoverboardState(true);
        RunThenStand();
        Assert.Equal(1, sync.HoverboardStops);
        Assert.True(sync.hoverboardStopped);
        rig.Bed.Step(50); // 1 s
        RunThenStand();
        Assert.Equal(1, sync.HoverboardStops);
        // The third stand comes 164 steps (3.28 s) after the first but only 112 steps (2.24 s)
        // after the second. It must count, so a suppressed stop may not restart the three seconds.
        rig.Bed.Step(110); // past 3 s since the first
        RunThenStand();
        Assert.Equal(2, sync.HoverboardStops);
    }

    /// <summary>
    /// All changes are made before the late client joins, so it cannot have heard them as they
    /// happened; its copy has to be built from the state the server holds by then.
    /// </summary>
    [Fact]
    public void A_late_client_sees_name_model_hoverboard_and_held_item_at_once()
    {
        using var rig = new PlayerRig(1, beforeStart: c => PerHost<PlayerSession>.For(c.Host).Nickname = "Alice");
        rig.Settle();
        var a = rig.Local();
        a.GetComponent<SkinSync>()!.SelectModel(1);
        a.hoverboardSync!.SetHoverboardState(true);
        a.hoverboardSync.SetHoverboardID(1);
        a.GetComponent<ItemSync>()!.SetHandID(0);
        // Gives the owner's choices time to reach the server, since the late client gets them from
        // there.
        rig.Bed.Step(20);

        Assert.Equal("Alice", rig.CopyOf(0, rig.Bed.Server).GetComponent<CharacterNickname>()!.Nickname.Value);
        var late = rig.Join();
        var copy = rig.CopyOf(0, late);
        var skin = copy.GetComponent<SkinSync>()!;
        Assert.Equal("Alice", copy.GetComponent<CharacterNickname>()!.Nickname.Value);
        Assert.Equal(1, skin.selectedModelID.Value);
        Assert.False(skin.models[0].ActiveSelf);
        Assert.True(skin.models[1].ActiveSelf);
        Assert.True(copy.hoverboardSync!.hoverboardObject!.ActiveSelf);
        Assert.True(copy.hoverboardSync.hoverboards[1].ActiveSelf);
        Assert.False(copy.hoverboardSync.hoverboards[0].ActiveSelf);
        var items = copy.GetComponent<ItemSync>()!;
        Assert.Equal(0, items.itemID.Value);
        // The outer index is the model and the inner one the item: model 1 is shown, so item 0
        // must be active in that model's hand.
        Assert.True(items.itemsInHands[1].itemsInHands[0].ActiveSelf, "the ticket shows in the shown model's hand");
        Assert.True(copy.animatorSync!.hand.Value);
    }

    /// <summary>
    /// Each row holds a label, the forgery and a piece of the message the server must log. The
    /// forgery gets the forger's own player and the other player's object as the forger's client
    /// holds it; only the last row uses the second. Some rows write a synced value directly and
    /// others send a command, so both routes into the server are tried.
    /// </summary>
    public static TheoryData<string, Action<Controller, Controller>, string> Forged => new()
    {
        { "animation state 40", (own, _) => own.animatorSync!.animState.Value = (AnimationState)40, "animation state 40" },
        { "trigger 99", (own, _) => AnimatorSync.RequestTrigger.Send(own.animatorSync!, 99), "animation trigger 99" },
        { "emote 999", (own, _) => AnimatorSync.RequestPlayEmote.Send(own.animatorSync!, 999), "emote 999" },
        { "hand item 999", (own, _) => ItemSync.CMDSetHandID.Send(own.GetComponent<ItemSync>()!, 999), "hand item 999" },
        { "model 7", (own, _) => own.GetComponent<SkinSync>()!.selectedModelID.Value = 7, "model id 7" },
        { "head 5", (own, _) => own.GetComponent<SkinSync>()!.selectedHeadID.Value = 5, "head id 5" },
        { "board 999", (own, _) => own.hoverboardSync!.hoverboardID.Value = 999, "hoverboard 999" },
        { "respawn while alive", (own, _) => DeadSync.CMDrespawn.Send(own.deadSync!), "the player is alive" },
        { "another player's skin", (_, other) => SkinSync.CMDGetSkinData.Send(other.GetComponent<SkinSync>()!), "another player's" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void The_server_refuses_what_a_modified_client_forges_and_the_room_carries_on(string what, Action<Controller, Controller> forge, string logged)
    {
        using var rig = new PlayerRig(2);
        rig.Settle(0);
        rig.Settle(1);
        var own = rig.Local(0);
        var otherOnA = rig.CopyOf(1, rig.Bed.Clients[0]);
        var onB = rig.CopyOf(0, rig.Bed.Clients[1]);
        var onServer = rig.CopyOf(0, rig.Bed.Server);
        // Drops what was logged while the players joined, so the message looked for below must
        // come from the forgery or later.
        rig.Bed.Server.ClearLog();

        own.BlockInput = true; // the game code would overwrite a forged state at once
        forge(own, otherOnA);
        // Input stays blocked for these steps, so the forged value has time to reach the server
        // and, if it were let through, the other client.
        rig.Bed.Step(20);
        own.BlockInput = false;

        Assert.True(rig.Bed.Server.HasLogged(logged), $"{what}: nothing logged ({string.Join(" | ", rig.Bed.Server.Logged.Select(e => e.Message))}) client: {string.Join(" | ", rig.Bed.Clients[0].Logged.Select(e => e.Message))}");
        Assert.True(float.IsFinite(onB.RotationSync.Value.X) && float.IsFinite(onServer.RotationSync.Value.X));
        // These checks run for every row, whichever value was forged: the ranges are those of
        // valid ids, so a forged 40, 7 or 999 that got through would fall outside them.
        Assert.InRange((int)onB.animatorSync!.animState.Value, 0, 8);
        Assert.InRange(onB.GetComponent<SkinSync>()!.selectedModelID.Value, 0, 1);
        Assert.InRange(onB.hoverboardSync!.hoverboardID.Value, 0, 1);
        // No row sends a valid item, so the id must still be -1 on the other client.
        Assert.Equal(-1, onB.GetComponent<ItemSync>()!.itemID.Value);
        Assert.False(onServer.deadSync!.IsDead);
        Assert.False(onB.isDead);
        Assert.DoesNotContain(rig.Bed.Clients[1].Logged, e => e.Message.Contains("RPCSendSkindData", StringComparison.Ordinal));

        // The room carries on: the other client still sees the forger move.
        rig.Stick(0).Direction = new Vector2(1, 0);
        var before = onB.Transform.Position;
        rig.Bed.Step(30);
        Assert.True(onB.Transform.Position.X > before.X + 1);
        // Both connections are still there: a refusal drops the message, not the client that sent
        // it.
        Assert.Equal(2, rig.Bed.Server.Server.Connections.Count);
    }

    [Fact]
    public void Two_players_one_behind_the_other_show_their_names_one_above_the_other_not_over_each_other()
    {
        using var rig = new PlayerRig(3, beforeStart: c => PerHost<PlayerSession>.For(c.Host).Nickname = "Name" + c.Label);
        for (int i = 0; i < 3; i++)
            rig.Settle(i);
        var me = rig.Local(0).Transform.Position;
        var ahead = rig.Local(0).GetModelTransform().Forward;
        // At 10 and 11 units along the same line the two players fall on nearly the same spot in
        // the first player's view, where their names would cover each other if nothing moved them
        // apart.
        rig.Place(me + ahead * 10, 1);
        rig.Place(me + ahead * 11, 2);
        rig.Bed.Step(20);
        var near = rig.CopyOf(1, rig.Bed.Clients[0]).GetComponent<CharacterNickname>()!.NicknameText!;
        var far = rig.CopyOf(2, rig.Bed.Clients[0]).GetComponent<CharacterNickname>()!.NicknameText!;
        Assert.True(near.Enabled && far.Enabled, "both names show");
        // The label's parent is the box that gets placed, so position and size are read from there
        // and not from the text.
        var a = near.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        var b = far.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        var d = Vector2.Abs(a.AnchoredPosition - b.AnchoredPosition);
        // Two boxes of equal size are clear of each other once they differ by a full width or a
        // full height. With boxes of 200 by 40, an offset of (3, 40) passes and (3, 30) fails; the
        // 0.01 allows for rounding.
        Assert.True(d.X >= a.SizeDelta.X || d.Y >= a.SizeDelta.Y - 0.01f, $"the names stand {d} apart, boxes of {a.SizeDelta}");
    }

    [Fact]
    public void A_death_push_is_clamped_and_a_long_nickname_arrives_cut_and_plain()
    {
        // 11 characters of markup and 289 of filler make the 300 that the server's log message
        // names.
        string name = "<color=red>" + new string('x', 289);
        using var rig = new PlayerRig(2, beforeStart: c => PerHost<PlayerSession>.For(c.Host).Nickname = c.Label == "client1" ? "" : "Bob");
        rig.Settle(0);
        var own = rig.Local(0);
        var onB = rig.CopyOf(0, rig.Bed.Clients[1]);
        var onServer = rig.CopyOf(0, rig.Bed.Server);

        own.GetComponent<CharacterNickname>()!.Nickname.Value = name;
        rig.Bed.Step(20);
        string shown = onB.GetComponent<CharacterNickname>()!.Nickname.Value;
        Assert.Equal(CharacterNickname.MaxLength, shown.Length);
        // The 9 characters of `color=red` and 15 of filler make 24. The brackets must go before
        // the cut: cutting to 24 first would leave only 13 of the filler and a name of 22.
        Assert.Equal("color=red" + new string('x', 15), shown);
        // B draws the mended name over A as plain text.
        var label = onB.GetComponent<CharacterNickname>()!.NicknameText!;
        Assert.Equal(shown, label.Value);
        Assert.False(label.RichText);
        Assert.Equal("WorldLabels", label.Transform.Parent!.Parent!.GameObject.Name);
        Assert.True(label.Enabled, "the name shows over a living player");

        // The push is far too long but finite, so it is clamped and the death itself still counts,
        // as the last two checks show. The clamp is seen only through the server's log.
        DeadSync.CMDdead.Send(own.deadSync!, new Vector3(1e9f, 0, 0));
        rig.Bed.Step(20);
        Assert.False(label.Enabled, "the name went with the body");
        // The server keeps the mended name itself, and death hides the label without clearing the
        // name.
        Assert.Equal(shown, onServer.GetComponent<CharacterNickname>()!.Nickname.Value);
        Assert.True(rig.Bed.Server.HasLogged("Mended a nickname of 300 characters"));
        Assert.True(rig.Bed.Server.HasLogged("Clamped a death push of length 1E+09"));
        Assert.True(onServer.deadSync!.IsDead);
        Assert.True(onB.isDead);
    }
}
