/*
 * Takes spawn tasks through their life against a master with a spawners module and a WireSpawner,
 * a spawner connected by socket that records the kill requests it gets. Tests obtain a task from
 * module.Spawn on the main thread, then call its event methods directly in place of the spawner
 * and the room process. Only an abort goes over the wire, so tests wait for its answer before they
 * read the status. The last tests check the task codes and the byte layout of the spawn packets.
 */
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class SpawnTaskTests
{
    // Each row: the steps applied to a fresh task of a connected spawner, the status after them, the statuses
    // raised in order, and how many times the when-done callback (added before the first step) ran.
    public static TheoryData<string, SpawnStatus, string, int> Transitions => new()
    {
        { "started registered finalized killed", SpawnStatus.Killed, "WaitingForProcess ProcessRegistered Finalized Killed", 1 },
        { "abort started", SpawnStatus.Aborted, "Aborting Aborted", 1 },
        { "registered-after-abort", SpawnStatus.Aborted, "Aborting Aborted", 1 },
        { "killed killed", SpawnStatus.Killed, "Killed Killed", 1 },
        { "started registered finalized abort", SpawnStatus.Finalized, "WaitingForProcess ProcessRegistered Finalized", 1 },
        { "finalized started registered", SpawnStatus.Finalized, "Finalized", 1 },
        { "abort abort", SpawnStatus.Aborted, "Aborting Aborted Aborting Aborted", 1 },
        { "killed finalized started", SpawnStatus.Killed, "Killed", 1 },
    };

    /// <summary>
    /// The raised statuses and the callback count differ on purpose: "killed killed" raises Killed
    /// twice but runs the callback once, and "killed finalized started" raises it once because
    /// nothing moves a task back from a final value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public void Guards_allow_only_forward_moves_and_final_values_run_the_callbacks_once(string steps, SpawnStatus final, string raised, int callbacks)
    {
        using var stack = SpawnersStack.Create(out var module);
        var spawner = new WireSpawner(stack, "EU", 0);
        var task = stack.On(() => module.Spawn(new CvnProperties(), module.GetSpawner(spawner.Id)!));
        var seen = new List<SpawnStatus>();
        var done = 0;
        // A status can also change when a kill is answered, away from the test's own thread, hence
        // the lock here and the interlocked count below.
        task.OnStatusChangedEvent += s => { lock (seen) seen.Add(s); };
        task.WhenDone(_ => Interlocked.Increment(ref done));
        var roomPeer = stack.Connect().Peer!;

        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "started": task.OnProcessStarted(); break;
                case "registered": task.OnRegistered(roomPeer); break;
                case "registered-after-abort":
                    task.Abort();
                    stack.Until(() => task.Status == SpawnStatus.Aborted, "the kill was not answered");
                    // A process that registers after the abort does not bring the task back to
                    // life, but its peer is still stored in RegisteredPeer.
                    task.OnRegistered(roomPeer);
                    Assert.Same(roomPeer, task.RegisteredPeer);
                    break;
                case "finalized": task.OnFinalized(new SpawnFinalizationPacket()); break;
                case "killed": task.OnProcessKilled(); break;
                case "abort":
                    // The count is taken before the abort so that each abort has to produce a kill
                    // request of its own. In "abort abort" it goes from 0 to 1 and then from 1 to
                    // 2; the status alone would already be Aborted the second time.
                    var kills = spawner.KillRequests.Count;
                    task.Abort();
                    // A finalized task ignores the abort and sends no kill, so waiting for one
                    // would only run into the time limit.
                    if (task.Status != SpawnStatus.Finalized)
                        stack.Until(() => task.Status == SpawnStatus.Aborted && spawner.KillRequests.Count == kills + 1, "the kill was not answered");
                    break;
            }
        }

        Assert.Equal(final, task.Status);
        lock (seen)
            Assert.Equal(raised, string.Join(' ', seen));
        Assert.Equal(callbacks, done);
        if (final == SpawnStatus.Finalized)
            Assert.Empty(spawner.KillRequests);
    }

    [Fact]
    public void WhenDone_never_calls_back_at_once_and_a_callback_added_after_Finalized_runs_at_Killed()
    {
        using var stack = SpawnersStack.Create(out var module);
        var spawner = new WireSpawner(stack, "EU", 0);
        var task = stack.On(() => module.Spawn(new CvnProperties(), module.GetSpawner(spawner.Id)!));
        task.OnFinalized(new SpawnFinalizationPacket());

        var ran = new List<SpawnStatus>();
        // The task is already finalized, but the callback is only stored, and WhenDone returns the
        // same task so that calls can be chained.
        Assert.Same(task, task.WhenDone(t => ran.Add(t.Status)));
        Assert.Empty(ran);

        task.OnProcessKilled();
        Assert.Equal([SpawnStatus.Killed], ran);
        // The first kill used the callback up, so a second one raises the status again without
        // running it.
        task.OnProcessKilled();
        Assert.Single(ran);
    }

    [Fact]
    public void An_abort_over_a_closed_spawner_connection_is_Aborted_at_once_with_the_warning()
    {
        using var stack = SpawnersStack.Create(out var module);
        var spawner = new WireSpawner(stack, "EU", 0);
        var record = stack.On(() => module.GetSpawner(spawner.Id)!);
        var task = stack.On(() => module.Spawn(new CvnProperties(), record));
        stack.On(() => spawner.Socket.Close(false));
        // The abort has to find the connection closed on the master's side; before that, it would
        // send a kill request and wait for an answer.
        stack.Until(() => !record.Peer.IsConnected, "the master did not see the close");
        using var logs = new LogCapture();

        task.Abort();

        // Read without waiting: with no spawner to ask, Abort goes through to Aborted before it
        // returns.
        Assert.Equal(SpawnStatus.Aborted, task.Status);
        Assert.True(logs.Has(LogLevel.Warn, "Spawned Process might not have been killed"));
    }

    [Fact]
    public void Unique_codes_are_six_characters_of_letters_and_digits()
    {
        using var stack = SpawnersStack.Create(out var module);
        var spawner = new WireSpawner(stack, "EU", 0);
        var record = stack.On(() => module.GetSpawner(spawner.Id)!);
        var codes = stack.On(() => Enumerable.Range(0, 200).Select(_ => module.Spawn(new CvnProperties(), record).UniqueCode).ToList());

        Assert.All(codes, code => Assert.Matches("^[A-Za-z0-9]{6}$", code));
        // With 62 characters in six places there are about 57 billion codes, so even one repeat
        // among 200 is very unlikely. The margin leaves room for chance while still catching a
        // generator that keeps giving the same values.
        Assert.True(codes.Distinct().Count() > 190, "codes repeat far more than chance allows");
    }

    [Fact]
    public void Spawn_records_keep_their_field_order_on_the_wire()
    {
        // Integers go out as four bytes, highest first, in field order. A negative status uses
        // two's complement, so FF FF FF FD in the next line is -3, the value of Killed.
        Assert.Equal(Hex.Norm("00 00 00 01 00 00 00 02"), Hex.Of(new IntPairPacket { A = 1, B = 2 }.ToBytes()));
        Assert.Equal(Hex.Norm("00 00 00 07 FF FF FF FD"), Hex.Of(new SpawnStatusUpdatePacket { SpawnId = 7, Status = SpawnStatus.Killed }.ToBytes()));

        // UseOverrideExePath is left unset and must come back false, which also shows that the
        // fields after the code are read from the right place.
        var request = SerializablePacket.FromBytes<SpawnRequestPacket>(new SpawnRequestPacket
        {
            SpawnerId = 3, SpawnTaskId = 9, SpawnTaskUniqueCode = "aB3dE6", Options = SpawnersStack.Options(("-cvnRoomName", "My Room")),
        }.ToBytes());
        Assert.Equal((3, 9, "aB3dE6", false, "My Room"),
            (request.SpawnerId, request.SpawnTaskId, request.SpawnTaskUniqueCode, request.UseOverrideExePath, request.Options.AsString("-cvnRoomName")));

        var options = new SpawnerOptions { MachineIp = "10.0.0.5", MaxProcesses = 4, Region = "" };
        // A custom option may have the same name as a built-in field; ToString must still print it
        // with its own value.
        options.CustomOptions.Set("Region", "Moon");
        options.CustomOptions.Set("gpu", "no");
        Assert.Contains("Region:Moon", options.ToString());
        Assert.Contains("gpu:no", options.ToString());
        Assert.Equal(4, SerializablePacket.FromBytes<SpawnerOptions>(options.ToBytes()).MaxProcesses);
    }
}
