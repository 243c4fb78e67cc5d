namespace Corvenet.Rooms.Tests;

/// <summary>The executable's spawner and the level of its per-spawn lines ("-cvnSpawnerLogLevel").</summary>
[Collection(StackCollection.Name)]
public class SpawnerLogLevelTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("Warn", false)]
    [InlineData("error", false)]
    public void A_spawner_writes_its_per_spawn_Info_lines_unless_its_level_is_above_Info(string? level, bool infoLines)
    {
        using var live = new LiveRooms();
        var spawner = live.AddSpawner(extraArgs: level == null ? null : ["-cvnSpawnerLogLevel", level]);

        live.ServesARealPlayer(spawner);

        var lines = spawner.Process.Lines.Where(l => l.StartsWith("[Info | SpawnerController]", StringComparison.Ordinal)).ToList();
        if (infoLines)
            Assert.Contains(lines, l => l.StartsWith("[Info | SpawnerController] Process [", StringComparison.Ordinal));
        else
            Assert.Empty(lines);
        // The behaviour's own lines keep their level: operators still see the spawner register.
        Assert.Contains(spawner.Process.Lines, l => l.Contains("Spawner successfully created", StringComparison.Ordinal));
    }
}
