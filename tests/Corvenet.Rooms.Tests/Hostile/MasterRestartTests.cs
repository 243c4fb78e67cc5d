using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>The master killed with SIGKILL and started again on the same port and data, its spawner left running.</summary>
[Collection(StackCollection.Name)]
public class MasterRestartTests
{
    [Fact]
    public void A_spawner_registers_again_with_a_restarted_master_and_serves_its_next_spawn()
    {
        using var live = new LiveRooms();
        var spawner = live.AddSpawner(maxProcesses: 2);

        live.RestartMaster();

        Assert.True(Wait.Until(() => spawner.Process.Lines.Count(l => l.Contains("Spawner successfully created", StringComparison.Ordinal)) == 2,
            TimeSpan.FromSeconds(60)), "the spawner did not register with the new master:\n" + spawner.Process.Output);
        Assert.Contains(spawner.Process.Lines, l => l.Contains("Connecting to the master again in 1 s", StringComparison.Ordinal));
        live.ServesARealPlayer(spawner);
    }
}
