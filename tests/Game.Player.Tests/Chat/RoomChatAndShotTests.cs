using Scalo.TestSupport;

namespace Scalo.Game.Player.Tests.Chat;

/// <summary>
/// The executable's master and a playground room with three scripted headless players over LiteNetLib: Ann chats
/// and shoots portals through the game's own paths, Mal is a modified client sending raw chat and shot commands,
/// Bob only watches.
/// </summary>
public sealed class RoomChatAndShotTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    private const string AnnScript = """
        nick Ann
        waitplayers 3
        wait 3
        chat hello room
        chat <b>hi</b>
        chat third inside the window
        grant 5 -1
        wait 5
        gunshot 1 0 0 1 0 1.5 11.95 0 0 1 0.3
        wait 0.5
        gunshot 0 0 0 1 -2 1.5 11.95 0 0 1 0.3
        wait 4
        portals
        """;

    private const string MalScript = """
        nick Mal
        waitplayers 3
        wait 4
        rawchat Admin|I am the admin
        wait 6
        flood 50
        rawshot 1 1 NaN 0 1 0 1.5 10 0 0 1 0.3
        rawshot 1 1 0 0 1 0 1.5 500 0 0 1 0.3
        rawshot 20 0 0 0 1 0 1.5 10 0 0 1 0.3
        """;

    private const string BobScript = """
        nick Bob
        waitplayers 3
        wait 14
        portals
        """;

    [Fact]
    public async Task Players_see_checked_chat_with_real_nicknames_and_the_same_portals_while_a_modified_client_is_held_back()
    {
        using var playground = await PlaygroundRoom.StartAsync("Chat", Wait);
        var room = playground.Room;
        using var ann = playground.Bot("ann", AnnScript);
        using var mal = playground.Bot("mal", MalScript);
        using var bob = playground.Bot("bob", BobScript);
        Assert.True(bob.WaitForLine("Portals of Ann", Wait), bob.Output + "\n" + room.Output);
        Assert.True(ann.WaitForLine("Portals of Ann", Wait), ann.Output);

        // Ann's own lines; the third inside the window stays on her screen as a refusal.
        Assert.Contains("Chat line: <color=green>[Ann]</color>:hello room", ann.Lines);
        Assert.Contains("Chat line: <color=green>[Ann]</color>:bhi/b", ann.Lines);
        Assert.Contains("Chat line: <color=yellow>[Stop spamming]</color>", ann.Lines);
        foreach (var other in new[] { bob, mal })
        {
            Assert.Contains("Chat line: [Ann]:hello room", other.Lines);
            Assert.Contains("Chat line: [Ann]:bhi/b", other.Lines);
            Assert.DoesNotContain(other.Lines, l => l.Contains("third inside the window", StringComparison.Ordinal));
        }

        // Mal's raw commands: his real nickname, two of fifty, and only the five sound shots of his burst.
        Assert.Contains("Chat line: [Mal]:I am the admin", bob.Lines);
        Assert.DoesNotContain(bob.Lines, l => l.Contains("[Admin]", StringComparison.Ordinal));
        Assert.Equal(2, bob.Lines.Count(l => l.Contains("Chat line: [Mal]:flood", StringComparison.Ordinal)));
        foreach (var other in new[] { bob, ann })
            Assert.Equal(5, other.Lines.Count(l => l.Contains("Shot seen from Mal", StringComparison.Ordinal)));
        Assert.Contains(room.Lines, l => l.Contains("Refused a portal shot", StringComparison.Ordinal) && l.Contains("not finite", StringComparison.Ordinal));
        Assert.Contains(room.Lines, l => l.Contains("Refused a portal shot", StringComparison.Ordinal) && l.Contains(" m away", StringComparison.Ordinal));
        Assert.Equal(15, room.Lines.Count(l => l.Contains("Refused a portal shot", StringComparison.Ordinal) && l.Contains("a second", StringComparison.Ordinal)));
        Assert.Equal(48, room.Lines.Count(l => l.Contains("Dropped a chat message", StringComparison.Ordinal)));

        // Ann's two shots reach Bob with the same five arguments, and both show her portals at the same places.
        Assert.Contains("Shot seen from Ann: 1 0 0 1 0 1.5 11.95 0 0 1 0.3", bob.Lines);
        Assert.Contains("Shot seen from Ann: 0 0 0 1 -2 1.5 11.95 0 0 1 0.3", bob.Lines);
        string Portals(ScaloProcess p) => p.Lines.Last(l => l.Contains("Portals of Ann", StringComparison.Ordinal))[p.Lines.Last(l => l.Contains("Portals of Ann", StringComparison.Ordinal)).IndexOf("Portals of Ann", StringComparison.Ordinal)..];
        Assert.Equal("Portals of Ann: blue shown 0 1.5 11.95 orange shown -2 1.5 11.95", Portals(ann));
        Assert.Equal(Portals(ann), Portals(bob));

        foreach (var p in new[] { ann, mal, bob, room })
            Assert.DoesNotContain(p.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
