/*
 * Starts a playground room and scripted bots as separate processes and judges them by the lines
 * they log. A script walks, waits and describes what its bot sees; the test waits for a line, then
 * compares positions, counts and descriptions across the logs. One test also joins a hand-driven
 * client: AccessAsync gets it a room token from the master, Layout supplies the component numbers
 * and variable bits, and raw changes and commands follow. The order of joining matters in both
 * tests, as the last bot must enter after the state it is to describe exists.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Testing;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Sync;
using Scalo.Game.Player.Template;
using Scalo.TestSupport;

namespace Scalo.Game.Player.Tests;

/// <summary>
/// Scripted headless players on a real playground room, driving their characters through the keyboard the HUD
/// reads: what one does, the others see, across processes.
/// </summary>
public sealed class BotRoomTests
{
    /// <summary>
    /// Applies to each wait separately, so a whole test may take several times as long.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    // A square of one-second legs, one more leg forward, a single jump, then the model, board and ticket.
    private const string AnnScript = """
        nick Ann
        waitplayers 2
        settle
        report
        hold W
        wait 1
        release W
        hold D
        wait 1
        release D
        hold S
        wait 1
        release S
        hold A
        wait 1
        release A
        hold W
        wait 0.7
        release W
        hold Space
        wait 0.2
        release Space
        settle
        report
        dress 1 1 0
        """;

    /// <summary>
    /// Waiting for the jump before waiting for stillness matters: Ann also stands still before she
    /// sets off, and a copy described then would be at her starting point.
    /// </summary>
    private const string BobScript = """
        nick Bob
        waitplayers 2
        waitseen Ann jump
        waitstill Ann
        """;

    private const string CatScript = """
        nick Cat
        waitplayers 3
        describe Ann
        """;

    // The last three numbers of a logged line.
    private static Vector3 Point(string line)
    {
        // Throws if the line has fewer than three words or ends in something other than numbers.
        // The invariant culture keeps the decimal point readable on a machine with another locale.
        var n = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[^3..];
        return new Vector3(float.Parse(n[0], CultureInfo.InvariantCulture), float.Parse(n[1], CultureInfo.InvariantCulture), float.Parse(n[2], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Counts lines, so a text that occurs twice in one line counts once.
    /// </summary>
    private static int Count(ScaloProcess p, string text) => p.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The name to describe is what the room should leave of the forged nickname: without its
    /// brackets and cut to 24 characters, 9 of "color=red" and 15 times m.
    /// </summary>
    private const string WatcherScript = """
        nick Bob
        whoami
        waitplayers 2
        wait 2
        describe color=redmmmmmmmmmmmmmmm
        """;

    /// <summary>
    /// The third player is the forged client, so this script goes on only while that client is in
    /// the room. Bob is described last, which lets the test take his line as the sign that both
    /// descriptions are done.
    /// </summary>
    private const string LateScript = """
        nick Cat
        waitplayers 3
        describe color=redmmmmmmmmmmmmmmm
        describe Bob
        """;

    // Where each component of the player template sits in its object's list, as the layer numbers them.
    internal static int IndexOf<T>(GameObject player) where T : NetworkBehaviour =>
        player.GetComponentsInChildren<NetworkBehaviour>(true).IndexOf(player.GetComponent<T>()!);

    // The template tells the component numbers and variable bits a cheater would read off the wire.
    private static (int Controller, int Animator, int Nickname, int Items, int Dead, int Skin, ulong RotationBit, ulong StateBit, ulong NameBit) Layout()
    {
        // Reads the numbers off an instantiated player instead of fixing them as constants, so a
        // component or variable added to the template moves them along with the messages built
        // from them.
        using var bed = new EngineTestBed().Start();
        var t = PlayerTemplate.Template.Instantiate(bed.Host);
        return (IndexOf<Controller>(t), IndexOf<AnimatorSync>(t), IndexOf<CharacterNickname>(t), IndexOf<ItemSync>(t), IndexOf<DeadSync>(t),
            IndexOf<SkinSync>(t), t.GetComponent<Controller>()!.RotationSync.Bit, t.GetComponent<AnimatorSync>()!.animState.Bit,
            t.GetComponent<CharacterNickname>()!.Nickname.Bit);
    }

    // A guest's token for the playground room, asked of the master over its wire.
    internal static async Task<(MasterWireClient Master, RoomAccessPacket Access)> AccessAsync(PlaygroundRoom playground, string device = "forged-device", string name = "Mal")
    {
        // Signs in as a guest, looks the room up by name in the master's list and asks for access
        // to its id. The keys are needed only during this call, but the master client is returned
        // open and the caller has to dispose it.
        using var keys = RSA.Create(2048);
        var master = await GuestSignIn.RunAsync(new MasterWireClient(new CvnAesEnvelope(SecurityDefaults.Salt)), playground.MasterUri, keys, device, name);
        var (found, list) = await master.RequestAsync(CvnOpCodes.FindGamesRequest, new CvnProperties().ToBytes());
        Assert.Equal(ResponseStatus.Success, found);
        // Single throws unless exactly one listed room bears the playground's name.
        var game = MessageHelper.DeserializeList<GameInfoPacket>(list).Single(g => g.Name == playground.Name);
        var (status, data) = await master.RequestAsync(CvnOpCodes.GetRoomAccessRequest, new RoomAccessRequestPacket { RoomId = game.Id }.ToBytes());
        Assert.Equal(ResponseStatus.Success, status);
        return (master, SerializablePacket.FromBytes<RoomAccessPacket>(data));
    }

    [Fact]
    public async Task Hand_made_bytes_of_a_forged_client_are_refused_or_mended_and_the_room_and_the_others_carry_on()
    {
        using var playground = await PlaygroundRoom.StartAsync("Forged", Wait);
        var room = playground.Room;
        using var bob = playground.Bot("bob", WatcherScript);
        // Bob must be in and his id logged before the forged client acts, because one of its
        // commands is aimed at his object.
        Assert.True(bob.WaitForLine("Net id of Bob", Wait), bob.Output + "\n" + room.Output);
        uint bobId = uint.Parse(bob.Lines.First(l => l.Contains("Net id of Bob", StringComparison.Ordinal)).Split(' ')[^1], CultureInfo.InvariantCulture);

        var (controller, animator, nickname, items, dead, skin, rotationBit, stateBit, nameBit) = Layout();

        var (master, access) = await AccessAsync(playground);
        await using var _ = master;
        using var mal = new ForgedRoomClient();
        mal.Join(access.RoomPort, access.Token, Wait);
        uint me = mal.PlayerNetId;
        var nan = ForgedRoomClient.F32(float.NaN);
        // Three NaN floats stand in for the rotation. The messages from here on are well
        // addressed, with real component numbers and bits, so it is their content that the room
        // has to judge.
        mal.SendChanges(me, controller, rotationBit, [.. nan, .. nan, .. nan]);
        mal.SendChanges(me, animator, stateBit, [40, 0]);
        // The tag has 11 characters and 289 more make 300, the length the room is expected to log.
        mal.SendChanges(me, nickname, nameBit, ForgedRoomClient.Str("<color=red>" + new string('m', 289)));
        mal.SendCommand(me, items, ItemSync.CMDSetHandID.Id, ForgedRoomClient.U32(999));
        mal.SendCommand(me, dead, DeadSync.CMDdead.Id, [.. ForgedRoomClient.F32(float.PositiveInfinity), .. ForgedRoomClient.F32(0), .. ForgedRoomClient.F32(0)]);
        // Names Bob's net id instead of the sender's own, so it asks for a skin request on a
        // player the sender does not control.
        mal.SendCommand(bobId, skin, SkinSync.CMDGetSkinData.Id, []);
        // Unlike the infinite push above, this one is finite and parses, so it should be clamped
        // and not dropped.
        mal.SendCommand(me, dead, DeadSync.CMDdead.Id, [.. ForgedRoomClient.F32(1e9f), .. ForgedRoomClient.F32(0), .. ForgedRoomClient.F32(0)]);

        // One log line for each of the seven messages, listed in the order they were sent.
        // Matching parts of lines leaves the rest of the wording free.
        string[] expected =
        [
            "did not parse: A non-finite float",           // the rotation
            "Refused animation state 40",
            "Mended a nickname of 300 characters",
            "Refused hand item 999",
            "dropped CallMessage",                          // the infinite push
            "Refused a skin request",
            "Clamped a death push of length 1E+09",
        ];
        foreach (var line in expected)
            Assert.True(room.WaitForLine(line, Wait), $"the room never logged '{line}':\n" + room.Output);

        // The room goes on: the watcher is still in, a newcomer sees both, Mal's name cut and plain.
        using var cat = playground.Bot("cat", LateScript);
        // Waits through the forged client's own Pump, as Cat's script needs it as the third
        // player. Either wording about Bob ends the wait, so a missing copy shows up at once in
        // the assert below and not as a timeout.
        mal.Pump(() => cat.Lines.Any(l => l.Contains("Copy of Bob", StringComparison.Ordinal) || l.Contains("No copy of Bob", StringComparison.Ordinal)), Wait, "the newcomer described no one");
        // Bob still has model 0 and no item, so the skin request aimed at him left no trace a
        // newcomer can see.
        Assert.Contains(cat.Lines, l => l.EndsWith("Copy of Bob: nick Bob model 0 shown 0 board away 0 item -1", StringComparison.Ordinal));
        Assert.Contains(cat.Lines, l => l.Contains("Copy of color=red" + new string('m', 15) + ": nick ", StringComparison.Ordinal));
        Assert.True(bob.WaitForLine("Copy of color=red", Wait), bob.Output);
        Assert.False(bob.HasExited);
        foreach (var p in new[] { bob, cat, room })
            Assert.DoesNotContain(p.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_walked_square_and_a_jump_show_on_another_client_and_a_late_one_sees_the_dress_at_once()
    {
        using var playground = await PlaygroundRoom.StartAsync("Bots", Wait);
        var room = playground.Room;
        using var ann = playground.Bot("ann", AnnScript);
        using var bob = playground.Bot("bob", BobScript);

        Assert.True(bob.WaitForLine("Copy of Ann", Wait), bob.Output + "\n" + ann.Output);
        // Cat is started only after this, so what she sees of the dress can only come from the
        // state handed to a newcomer.
        Assert.True(ann.WaitForLine("Dressed", Wait), ann.Output);
        var reports = ann.Lines.Where(l => l.Contains("Position of Ann:", StringComparison.Ordinal)).Select(Point).ToArray();
        Assert.Equal(2, reports.Length);
        // The four one-second legs cancel out, so the distance comes from the last 0.7 s forward
        // and would be near zero if the keys did nothing.
        Assert.True(Vector3.Distance(reports[0], reports[1]) > 3f, $"Ann went from {reports[0]} only to {reports[1]}");

        // Once both stood still, B's copy of A stands where A does.
        string copyLine = bob.Lines.First(l => l.Contains("Copy of Ann", StringComparison.Ordinal));
        // Checked before the coordinates are used, since a copy still moving would make the
        // comparison below meaningless.
        Assert.DoesNotContain("never settled", copyLine);
        var onBob = Point(copyLine);
        Assert.True(Vector3.Distance(onBob, reports[1]) < 0.3f, $"Bob shows Ann at {onBob}, she is at {reports[1]}");

        // The jump played once on her own screen and once on Bob's.
        Assert.Equal(1, Count(ann, "Trigger seen from Ann: jump"));
        // Exactly one is asked for, so a trigger applied twice fails just as a lost one does.
        Assert.Equal(1, Count(bob, "Trigger seen from Ann: jump"));

        // A player joining now sees her second model, her board out and the ticket in her hand at first sight.
        using var cat = playground.Bot("cat", CatScript);
        Assert.True(cat.WaitForLine("Copy of Ann", Wait), cat.Output);
        // These values answer Ann's last command, "dress 1 1 0": model 1, board 1 and item 0.
        Assert.Contains(cat.Lines, l => l.EndsWith("Copy of Ann: nick Ann model 1 shown 1 board out 1 item 0", StringComparison.Ordinal));

        foreach (var p in new[] { ann, bob, cat, room })
            Assert.DoesNotContain(p.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
