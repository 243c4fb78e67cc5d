using Scalo.TestSupport;

namespace Scalo.Game.Player.Tests;

/// <summary>The executable's master and a room on the playground, joined by headless client processes over LiteNetLib.</summary>
public sealed class RoomProcessTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Two_headless_clients_enter_a_playground_room_as_characters_and_the_room_ends_when_they_leave()
    {
        using var playground = await PlaygroundRoom.StartAsync("Playground", Wait);
        var room = playground.Room;
        ScaloProcess Bot(string label, string leaveAfter) => playground.Player(label, "-leaveAfter", leaveAfter);
        using var a = Bot("a", "4");
        Assert.True(a.WaitForLine("On start local player", Wait), a.Output + "\n" + room.Output);
        using var b = Bot("b", "2");
        Assert.True(b.WaitForLine("On start local player", Wait), b.Output + "\n" + room.Output);

        Assert.Equal(0, b.WaitForExit(Wait));
        Assert.Equal(0, a.WaitForExit(Wait));
        Assert.Equal(0, room.WaitForExit(Wait));
        foreach (var p in new[] { a, b, room })
            Assert.DoesNotContain(p.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.Contains("Loading online scene Playground", a.Output);
    }
}
