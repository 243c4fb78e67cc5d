using Scalo.TestSupport;

namespace Scalo.Game.Player.Tests;

/// <summary>The executable's master and a room on the playground, joined by headless client processes over LiteNetLib.</summary>
public sealed class RoomProcessTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    // The first player stays until the second player's character is here, then leaves; the second stays until the
    // first is gone and a second longer, then leaves: had the first leave ended the room, the second's own
    // leave would never complete. No step waits on the clock, so a slow start of either process cannot reorder them.
    private const string FirstScript = "waitplayers 2\nleave\n";
    private const string SecondScript = "waitfewer 2\nwait 1\nleave\n";

    [Fact]
    public async Task Two_headless_clients_enter_a_playground_room_as_characters_and_the_room_ends_when_they_leave()
    {
        using var playground = await PlaygroundRoom.StartAsync("Playground", Wait);
        var room = playground.Room;
        ScaloProcess Bot(string label, string script)
        {
            string path = playground.Folder.File(label + ".bot");
            File.WriteAllText(path, script);
            return playground.Player(label, "-botScript", path);
        }
        using var a = Bot("a", FirstScript);
        Assert.True(a.WaitForLine("On start local player", Wait), a.Output + "\n" + room.Output);
        using var b = Bot("b", SecondScript);
        Assert.True(b.WaitForLine("On start local player", Wait), b.Output + "\n" + room.Output);

        Assert.Equal(0, a.WaitForExit(Wait));
        Assert.Equal(0, b.WaitForExit(Wait));
        Assert.Equal(0, room.WaitForExit(Wait));
        foreach (var p in new[] { a, b, room })
            Assert.DoesNotContain(p.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.Contains("Loading online scene Playground", a.Output);
        Assert.Contains(b.Lines, l => l.Contains("Fewer than 2 players", StringComparison.Ordinal));
    }
}
