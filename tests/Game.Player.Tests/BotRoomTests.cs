using System.Globalization;
using System.Numerics;
using Scalo.TestSupport;

namespace Scalo.Game.Player.Tests;

/// <summary>
/// Scripted headless players on a real playground room, driving their characters through the keyboard the HUD
/// reads: what one does, the others see, across processes.
/// </summary>
public sealed class BotRoomTests
{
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
        var n = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[^3..];
        return new Vector3(float.Parse(n[0], CultureInfo.InvariantCulture), float.Parse(n[1], CultureInfo.InvariantCulture), float.Parse(n[2], CultureInfo.InvariantCulture));
    }

    private static int Count(ScaloProcess p, string text) => p.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public async Task A_walked_square_and_a_jump_show_on_another_client_and_a_late_one_sees_the_dress_at_once()
    {
        using var playground = await PlaygroundRoom.StartAsync("Bots", Wait);
        var room = playground.Room;
        ScaloProcess Bot(string label, string script)
        {
            string path = playground.Folder.File(label + ".bot");
            File.WriteAllText(path, script);
            return playground.Player(label, "-botScript", path);
        }
        using var ann = Bot("ann", AnnScript);
        using var bob = Bot("bob", BobScript);

        Assert.True(bob.WaitForLine("Copy of Ann", Wait), bob.Output + "\n" + ann.Output);
        Assert.True(ann.WaitForLine("Dressed", Wait), ann.Output);
        var reports = ann.Lines.Where(l => l.Contains("Position of Ann:", StringComparison.Ordinal)).Select(Point).ToArray();
        Assert.Equal(2, reports.Length);
        Assert.True(Vector3.Distance(reports[0], reports[1]) > 3f, $"Ann went from {reports[0]} only to {reports[1]}");

        // Once both stood still, B's copy of A stands where A does.
        string copyLine = bob.Lines.First(l => l.Contains("Copy of Ann", StringComparison.Ordinal));
        Assert.DoesNotContain("never settled", copyLine);
        var onBob = Point(copyLine);
        Assert.True(Vector3.Distance(onBob, reports[1]) < 0.3f, $"Bob shows Ann at {onBob}, she is at {reports[1]}");

        // The jump played once on her own screen and once on Bob's.
        Assert.Equal(1, Count(ann, "Trigger seen from Ann: jump"));
        Assert.Equal(1, Count(bob, "Trigger seen from Ann: jump"));

        // A player joining now sees her second model, her board out and the ticket in her hand at first sight.
        using var cat = Bot("cat", CatScript);
        Assert.True(cat.WaitForLine("Copy of Ann", Wait), cat.Output);
        Assert.Contains(cat.Lines, l => l.EndsWith("Copy of Ann: nick Ann model 1 shown 1 board out 1 item 0", StringComparison.Ordinal));

        foreach (var p in new[] { ann, bob, cat, room })
            Assert.DoesNotContain(p.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
