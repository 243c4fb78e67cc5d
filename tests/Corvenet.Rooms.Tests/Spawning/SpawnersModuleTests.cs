/*
 * Tests the master's handling of spawners, queues and tasks without starting room processes. A
 * WireSpawner registers over a connection, records the requests it gets and sends the reports a
 * test asks for. A task is made by a client through Ask or directly by module.Spawn, waits in its
 * spawner's queue until Pass lets the module send it, and then moves on by reports. Time stands on
 * a manual clock, so nothing leaves a queue by itself, while messages over connections still need
 * a wait with Until.
 */
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class SpawnersModuleTests
{
    /// <summary>
    /// The free slots are EU 3, US 5 and EU 5. With no region the two fives tie and the earlier
    /// one, index 1, wins; within EU five beats three, giving index 2; US has only index 1.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("EU", 2)]
    [InlineData("US", 1)]
    public void A_request_goes_to_the_spawner_of_its_region_with_most_free_slots_first_in_registry_order(string region, int chosen)
    {
        using var stack = SpawnersStack.Create(out var module);
        WireSpawner[] spawners = [new(stack, "EU", 3), new(stack, "US", 5), new(stack, "EU", 5)];
        var player = stack.SignInGuest();

        var (taskId, status, text) = stack.Ask(player.Socket, SpawnersStack.Options(("-cvnRoomRegion", region)));

        Assert.True(status == ResponseStatus.Success, text);
        Assert.Same(module.GetSpawner(spawners[chosen].Id), module.GetTask(taskId)!.Spawner);
    }

    [Fact]
    public void A_spawner_without_limit_sorts_after_those_with_free_slots_and_takes_the_rest()
    {
        using var stack = SpawnersStack.Create(out var module);
        var unlimited = new WireSpawner(stack, "EU", 0);
        var small = new WireSpawner(stack, "EU", 1);

        var first = stack.On(() => module.Spawn(new CvnProperties()))!;
        // No pass has run, so the first task is still queued, yet it already takes the only slot
        // of the small spawner.
        var second = stack.On(() => module.Spawn(new CvnProperties()))!;

        Assert.Equal(small.Id, first.Spawner.SpawnerId);
        Assert.Equal(unlimited.Id, second.Spawner.SpawnerId);
    }

    [Fact]
    public void Requests_are_refused_without_spawners_without_a_user_while_one_is_queued_and_when_all_are_full()
    {
        using var stack = SpawnersStack.Create(out var module);
        var player = stack.SignInGuest();
        var anonymous = stack.Connect();
        // Asked before any spawner exists; the same request is accepted once one has registered.
        Assert.Equal((ResponseStatus.Failed, "No registered spawner was found"), Short(stack.Ask(player.Socket, new CvnProperties())));

        var spawner = new WireSpawner(stack, "EU", 1);
        // This connection never signed in. It is refused although a spawner with a free slot is
        // there.
        Assert.Equal((ResponseStatus.Unauthorized, ""), Short(stack.Ask(anonymous, new CvnProperties())));

        var (taskId, status, _) = stack.Ask(player.Socket, new CvnProperties());
        Assert.Equal(ResponseStatus.Success, status);
        Assert.Equal((ResponseStatus.Failed, "You already have an active request"), Short(stack.Ask(player.Socket, new CvnProperties())));

        // Once the process started the client may ask again; the one slot is taken, so the servers are busy.
        stack.Pass(module);
        spawner.Started(taskId);
        // The report travels over a connection, so the status has to be awaited before asking
        // again.
        stack.Until(() => module.GetTask(taskId)!.Status == SpawnStatus.WaitingForProcess, "the start was not counted");
        Assert.Equal((ResponseStatus.Failed, "All the servers are busy. Try again later"), Short(stack.Ask(player.Socket, new CvnProperties())));
        Assert.Equal(1, module.GetSpawner(spawner.Id)!.ProcessesRunning);
    }

    /// <summary>
    /// The bare prefix "-room." is refused although "-room.mode" is allowed below. A null value
    /// stands for a text of 129 characters, which cannot be written as a constant in an attribute.
    /// </summary>
    [Theory]
    [InlineData("-scene", "RoomScene")]
    [InlineData("-dataPath", "/tmp/elsewhere")]
    [InlineData("-cvnMasterIp", "10.1.1.1")]
    [InlineData("-room.", "x")]
    [InlineData("-cvnRoomName", null)]
    public void Client_options_outside_the_room_settings_or_over_128_characters_are_refused_naming_the_key(string key, string? value)
    {
        using var stack = SpawnersStack.Create(out var module);
        _ = new WireSpawner(stack, "EU", 0);
        var player = stack.SignInGuest();

        var (_, status, text) = stack.Ask(player.Socket, SpawnersStack.Options((key, value ?? new string('n', 129))));

        Assert.Equal(ResponseStatus.Failed, status);
        Assert.Contains(key, text);
        // A refused request leaves no task behind, so the same player can ask again at once.
        Assert.Equal(0, module.TasksCount);
        // Exactly 128 characters are still accepted, one fewer than in the refused case.
        var allowed = SpawnersStack.Options(("-cvnRoomName", new string('n', 128)), ("-room.mode", "race"), ("-cvnRoomPassword", "a b"));
        Assert.Equal(ResponseStatus.Success, stack.Ask(player.Socket, allowed).Status);
    }

    [Fact]
    public void Each_pass_sends_one_task_and_a_ninth_waits_while_eight_are_in_flight()
    {
        using var stack = SpawnersStack.Create(out var module);
        // Without an answer each request stays in flight, which is what fills the limit of eight.
        var spawner = new WireSpawner(stack, "EU", 0) { SpawnAnswer = null };
        var record = stack.On(() => module.GetSpawner(spawner.Id)!);
        var tasks = stack.On(() => Enumerable.Range(0, 9).Select(_ => module.Spawn(new CvnProperties(), record)).ToList());

        stack.Pass(module);
        stack.Until(() => spawner.SpawnRequests.Count == 1, "the first pass sent nothing");
        // One of the nine tasks has left the queue.
        Assert.Equal(8, record.QueueLength);
        // Seven more passes, which with the first one make eight sent tasks.
        for (var i = 1; i < 8; i++)
            stack.Pass(module);
        stack.Until(() => spawner.SpawnRequests.Count == 8, "eight passes did not send eight tasks");

        // Two further passes must send nothing, as all eight places are taken.
        stack.Pass(module);
        stack.Pass(module);
        Assert.Equal(1, record.QueueLength);

        // The start of any sent task frees a place; the fourth is used to show that it need not be
        // the oldest.
        spawner.Started(tasks[3].Id);
        stack.Until(() => tasks[3].IsProcessStarted, "the start was not taken");
        stack.Pass(module);
        stack.Until(() => spawner.SpawnRequests.Count == 9, "the ninth was not sent once a slot freed");
        // The nine tasks were made in one action, so their ids are consecutive and the requests
        // must arrive in that order.
        Assert.Equal(Enumerable.Range(tasks[0].Id, 9), spawner.SpawnRequests.Select(r => r.SpawnTaskId));
    }

    // The queue on its own, frames of 0.01 s on the manual clock, started off the 0.1 s passes' phase: a spawner that
    // got nothing for an interval gets a task at the very next frame; the next one goes an interval after that one
    // (not before, and not at a later pass); a task queued while the spawner waits is due an interval after the
    // last send, not after its own queueing.
    [Fact]
    public void A_spawner_gets_a_task_at_the_next_frame_after_an_idle_interval_and_the_next_an_interval_after_the_last()
    {
        using var stack = SpawnersStack.Create(out var module, queueUpdateFrequency: 0.1f);
        var spawner = new WireSpawner(stack, "EU", 0);
        var record = stack.On(() => module.GetSpawner(spawner.Id)!);
        var bed = stack.Manual!;
        // Longer than the interval of 0.1 s, so the spawner counts as idle when the first task is
        // queued.
        bed.Run(0.537, 0.01);
        var sent = new List<double>();

        void Queue(int count)
        {
            for (var i = 0; i < count; i++)
                module.Spawn(new CvnProperties(), record);
        }

        // The frame right after the queueing, then frames of 0.01 s until the queue is empty, noting the clock at
        // each frame that sent a task.
        void Drain()
        {
            // The limit of 100 frames, about one second, ends the loop if the queue never empties;
            // the checks on the noted times then fail and the test does not hang.
            for (var frames = 0; record.QueueLength > 0 && frames < 100; frames++)
            {
                int before = record.QueueLength;
                // The first step adds no time, so a task that is already due is sent at the very
                // clock time of its queueing.
                bed.Step(1, frames == 0 ? 0 : 0.01);
                if (record.QueueLength < before)
                    sent.Add(bed.Clock.NowSeconds);
            }
        }

        double queuedAt = bed.Clock.NowSeconds;
        Queue(2);
        Drain();
        Assert.Equal(2, sent.Count);
        Assert.Equal(queuedAt, sent[0], 6);
        // The send may fall up to one frame after the interval, hence 0.1 to 0.11 s, with a small
        // allowance below for rounding.
        Assert.InRange(sent[1] - sent[0], 0.1 - 1e-6, 0.11);

        // Three intervals without a task make the spawner idle again.
        bed.Run(0.3, 0.01);
        queuedAt = bed.Clock.NowSeconds;
        Queue(1);
        bed.Step(1, 0);
        Assert.Equal(0, record.QueueLength);
        // This send happens outside Drain and is not in the list, so its time is kept here for the
        // last check.
        double lastSent = bed.Clock.NowSeconds;
        Assert.Equal(queuedAt, lastSent, 6);
        // Half an interval passes before the next task is queued. It is due about 0.05 s after
        // that; counting from its own queueing would put it 0.15 s after the last send, outside
        // the range checked below.
        bed.Run(0.05, 0.01);
        Queue(1);
        Drain();
        Assert.InRange(sent[^1] - lastSent, 0.1 - 1e-6, 0.11);

        // Two tasks from the first part and one from each of the two later steps.
        stack.Until(() => spawner.SpawnRequests.Count == 4, "the spawner did not get the four tasks");
    }

    [Fact]
    public void A_refused_spawn_request_aborts_its_task_and_the_requester_sees_each_status()
    {
        using var stack = SpawnersStack.Create(out var module);
        var spawner = new WireSpawner(stack, "EU", 0) { SpawnAnswer = ResponseStatus.Error };
        var player = stack.SignInGuest();
        var client = stack.On(() => new CvnSpawnersClient(player.Socket));
        var seen = new List<SpawnStatus>();
        var controller = stack.Call<SpawnRequestController?>(done =>
            client.RequestSpawn(new CvnProperties(), new CvnProperties(), "", (c, _) => done(c), player.Socket));
        Assert.NotNull(controller);
        // Subscribing after the answer misses nothing here, because the task stays queued until
        // the pass below.
        stack.On(() => controller.OnStatusChangedEvent += seen.Add);
        using var logs = new LogCapture(nameof(SpawnersModule));

        stack.Pass(module);

        stack.Until(() => seen.Count == 2, "the abort was not pushed");
        Assert.Equal([SpawnStatus.Aborting, SpawnStatus.Aborted], seen);
        Assert.True(logs.Has(LogLevel.Error, "Spawn request was not handled. Status: Error | refused by the test"));
        // The spawner is asked to kill the start even though it refused the request.
        Assert.Equal([controller.SpawnTaskId], spawner.KillRequests);
    }

    [Fact]
    public void Aborting_a_start_whose_request_is_at_the_spawner_asks_the_spawner_to_kill_it_and_frees_its_slot()
    {
        using var stack = SpawnersStack.Create(out var module);
        // With a limit of one, the second request can only be accepted if the abort gave the slot
        // back.
        var spawner = new WireSpawner(stack, "EU", 1) { SpawnAnswer = null };
        var player = stack.SignInGuest();
        var (taskId, _, _) = stack.Ask(player.Socket, new CvnProperties());
        stack.Pass(module);
        stack.Until(() => spawner.SpawnRequests.Count == 1, "the request did not reach the spawner");

        // The spawner has not answered: the room may be starting there, so only a kill stops it.
        Assert.Equal((ResponseStatus.Success, ""), stack.RequestText(player.Socket, CvnOpCodes.AbortSpawnRequest, RegistrationTests.Int(taskId)));

        stack.Until(() => spawner.KillRequests.Contains(taskId), "the spawner was not asked to kill the start");
        stack.Until(() => module.GetTask(taskId)!.Status == SpawnStatus.Aborted, "the task was not aborted");
        // The room it started anyway reports its end; the one slot serves the next request.
        spawner.Killed(taskId);
        // Accepting this request shows two things: the player has no active request any more, and
        // the spawner has a free slot.
        var (next, status, text) = stack.Ask(player.Socket, new CvnProperties());
        Assert.True(status == ResponseStatus.Success, text);
        stack.Pass(module);
        stack.Until(() => spawner.SpawnRequests.Count == 2, "the freed slot took no request");
        Assert.Equal(next, spawner.SpawnRequests.Last().SpawnTaskId);
    }

    [Fact]
    public void Aborting_a_queued_task_takes_it_out_of_the_queue_and_the_client_may_ask_again()
    {
        using var stack = SpawnersStack.Create(out var module);
        var spawner = new WireSpawner(stack, "EU", 0);
        var player = stack.SignInGuest();
        var (taskId, _, _) = stack.Ask(player.Socket, new CvnProperties());

        var abort = stack.RequestText(player.Socket, CvnOpCodes.AbortSpawnRequest, RegistrationTests.Int(taskId));

        Assert.Equal((ResponseStatus.Success, ""), abort);
        Assert.Equal(SpawnStatus.Aborted, module.GetTask(taskId)!.Status);
        // No pass ran, so the task was still in the queue, and the abort had to remove it there.
        Assert.Equal(0, module.GetSpawner(spawner.Id)!.QueueLength);
        var (again, status, _) = stack.Ask(player.Socket, new CvnProperties());
        Assert.Equal(ResponseStatus.Success, status);
        Assert.Equal((ResponseStatus.Success, ""), stack.RequestText(player.Socket, CvnOpCodes.AbortSpawnRequest, RegistrationTests.Int(again)));
        // Repeating the abort is not an error: it succeeds with a text of its own and leaves the
        // status as it was.
        Assert.Equal((ResponseStatus.Success, "Already aborting"), stack.RequestText(player.Socket, CvnOpCodes.AbortSpawnRequest, RegistrationTests.Int(again)));
        Assert.Equal(SpawnStatus.Aborted, module.GetTask(again)!.Status);
    }

    [Fact]
    public void Reports_count_only_from_the_spawner_connection_and_the_count_never_goes_below_zero()
    {
        using var stack = SpawnersStack.Create(out var module);
        var spawner = new WireSpawner(stack, "EU", 0);
        var other = new WireSpawner(stack, "US", 0);
        var record = module.GetSpawner(spawner.Id)!;
        var task = stack.On(() => module.Spawn(new CvnProperties(), record));

        // Neither report may count: the task belongs to the other spawner, and so does the record
        // whose count would become 40.
        other.Started(task.Id);
        other.Count(spawner.Id, 40);
        // No start was counted for this task, so an end that counted down from zero would show as
        // a negative number.
        spawner.Killed(task.Id);
        spawner.Killed(task.Id);
        stack.Until(() => task.Status == SpawnStatus.Killed, "the spawner's own report was not taken");

        Assert.Equal(0, record.ProcessesRunning);
        spawner.Count(spawner.Id, 3);
        stack.Until(() => record.ProcessesRunning == 3, "the count report was not taken");
        // A reported count replaces the old one but is raised to zero if negative, so 3 becomes 0
        // and not -2.
        spawner.Count(spawner.Id, -5);
        stack.Until(() => record.ProcessesRunning == 0, "a negative count was not clamped");
    }

    [Fact]
    public void A_spawned_process_needs_the_permission_the_code_and_to_be_the_first_to_register()
    {
        using var stack = SpawnersStack.Create(out var module);
        var spawner = new WireSpawner(stack, "EU", 0);
        var task = stack.On(() => module.Spawn(SpawnersStack.Options(("-cvnRoomName", "Park")), module.GetSpawner(spawner.Id)!));
        // Connected without the room server's permission, unlike the two connections below.
        var noKey = stack.Connect();
        var room = stack.ConnectRoomServer().Socket;
        var intruder = stack.ConnectRoomServer().Socket;
        byte[] Register(string code) => new RegisterSpawnedProcessPacket { SpawnId = task.Id, SpawnCode = code }.ToBytes();

        // The code is right here, so only the missing permission can cause the refusal; the next
        // request has the permission but a wrong code.
        Assert.Equal((ResponseStatus.Unauthorized, "Unauthorized"), stack.RequestText(noKey, CvnOpCodes.RegisterSpawnedProcess, Register(task.UniqueCode)));
        Assert.Equal((ResponseStatus.Unauthorized, "Unauthorized"), stack.RequestText(room, CvnOpCodes.RegisterSpawnedProcess, Register("zzzzzz")));
        // An unknown task id fails with another status than a wrong code does.
        Assert.Equal(ResponseStatus.Failed, stack.Request(room, CvnOpCodes.RegisterSpawnedProcess,
            new RegisterSpawnedProcessPacket { SpawnId = 999, SpawnCode = task.UniqueCode }.ToBytes()).Status);

        // None of the refused attempts used up the task. The accepted one gets the task's options
        // as its answer.
        var (status, options) = stack.Request(room, CvnOpCodes.RegisterSpawnedProcess, Register(task.UniqueCode));
        Assert.Equal(ResponseStatus.Success, status);
        Assert.Equal("Park", CvnProperties.FromBytes(options).AsString("-cvnRoomName"));
        // The code was good a moment ago, but the task now belongs to the first connection that
        // registered with it.
        Assert.Equal(ResponseStatus.Unauthorized, stack.Request(intruder, CvnOpCodes.RegisterSpawnedProcess, Register(task.UniqueCode)).Status);

        // Both connections send the same bytes, so the different answers depend only on which of
        // them registered the process.
        var finalization = new SpawnFinalizationPacket { SpawnTaskId = task.Id, FinalizationData = SpawnersStack.Options(("-roomId", "4")) }.ToBytes();
        Assert.Equal(ResponseStatus.Unauthorized, stack.Request(intruder, CvnOpCodes.CompleteSpawnProcess, finalization).Status);
        Assert.Equal(ResponseStatus.Success, stack.Request(room, CvnOpCodes.CompleteSpawnProcess, finalization).Status);
        Assert.Equal(SpawnStatus.Finalized, task.Status);
    }

    [Fact]
    public void A_lost_spawner_aborts_its_unfinished_tasks_and_its_region_goes()
    {
        using var stack = SpawnersStack.Create(out var module);
        var spawner = new WireSpawner(stack, "EU", 0) { SpawnAnswer = null };
        var record = module.GetSpawner(spawner.Id)!;
        var inFlight = stack.On(() => module.Spawn(new CvnProperties(), record));
        var queued = stack.On(() => module.Spawn(new CvnProperties(), record));
        var finalized = stack.On(() => module.Spawn(new CvnProperties(), record));
        // Finalized directly, without a room, to have a task in that state when the spawner is
        // lost.
        finalized.OnFinalized(new SpawnFinalizationPacket());
        // One pass sends only the first task, which leaves one in flight and one queued: the two
        // unfinished cases.
        stack.Pass(module);
        stack.Until(() => spawner.SpawnRequests.Count == 1, "nothing was sent");
        Assert.Single(module.GetRegions());

        stack.On(() => spawner.Socket.Close(false));

        stack.Until(() => module.GetSpawner(spawner.Id) == null, "the spawner stayed registered");
        stack.Until(() => queued.Status == SpawnStatus.Aborted && inFlight.Status == SpawnStatus.Aborted, "unfinished tasks were not aborted");
        // A task that reached Finalized is left alone when its spawner goes.
        Assert.Equal(SpawnStatus.Finalized, finalized.Status);
        Assert.Empty(module.GetRegions());
    }

    [Fact]
    public void Ended_tasks_leave_the_list_a_minute_later()
    {
        using var stack = SpawnersStack.Create(out var module);
        var spawner = new WireSpawner(stack, "EU", 0);
        var record = module.GetSpawner(spawner.Id)!;
        var ended = stack.On(() => module.Spawn(new CvnProperties(), record));
        var finalized = stack.On(() => module.Spawn(new CvnProperties(), record));
        // Both end states are set directly on the tasks, as only the clean-up matters here.
        ended.OnProcessKilled();
        finalized.OnFinalized(new SpawnFinalizationPacket());

        // After 59 s the ended task must still be found; the later 1.5 s bring the total to 60.5
        // s, just past the minute.
        stack.Advance(59);
        stack.Pass(module);
        Assert.NotNull(module.GetTask(ended.Id));
        stack.Advance(1.5);
        stack.Pass(module);
        Assert.Null(module.GetTask(ended.Id));
        // A finalized task does not count as ended, so it stays however the other one is handled.
        Assert.NotNull(module.GetTask(finalized.Id));
    }

    [Fact]
    public void Regions_list_each_name_once_with_its_first_spawner_and_the_info_escapes_what_spawners_sent()
    {
        using var stack = SpawnersStack.Create(out var module);
        _ = new WireSpawner(stack, "EU", 0);
        _ = new WireSpawner(stack, "<b>US</b>", 2);
        _ = new WireSpawner(stack, "EU", 3);

        // The names stay as they were sent, in order of first registration; escaping applies only
        // to the info text checked below.
        Assert.Equal(["EU", "<b>US</b>"], module.GetRegions().Select(r => r.Name));
        var info = stack.On(() => module.Info());
        Assert.Contains("&lt;b&gt;US&lt;/b&gt;", info.AsString("Spawners Info"));
        Assert.DoesNotContain("<b>US</b>", info.AsString("Spawners Info") + info.AsString("Total regions"));
        Assert.Equal("3", info.AsString("Total spawners"));
        // Spaces are removed first, so the check does not depend on how the JSON is laid out.
        Assert.Contains("\"totalSpawners\":3", stack.On(() => module.JsonInfo()).ToString().Replace(" ", ""));
    }

    [Fact]
    public void A_client_gets_one_region_per_name_of_the_registered_spawners_in_one_callback()
    {
        // The ping function is static and shared with other tests, so the old one is kept here and
        // put back in the finally block.
        var saved = CvnTimer.PingFacility;
        // Answers 3 at once without using the network, which gives the check below a fixed ping
        // time.
        CvnTimer.PingFacility = (_, _) => Task.FromResult<long?>(3);
        try
        {
            using var stack = SpawnersStack.Create(out _);
            _ = new WireSpawner(stack, "EU", 0);
            _ = new WireSpawner(stack, "EU", 0);
            _ = new WireSpawner(stack, "US", 0);
            var player = stack.SignInGuest();
            var calls = 0;
            List<RegionInfo>? regions = null;

            stack.On(() => player.Matchmaker.GetRegions(r => { calls++; regions = r; }, player.Socket));

            stack.Until(() => calls > 0, "the regions did not come back");
            Assert.Equal(["EU", "US"], regions!.Select(r => r.Name));
            Assert.All(regions!, r => Assert.Equal(("127.0.0.1", 3), (r.Ip, r.PingTime)));
            // Lets time pass so that a late second callback would be counted before the final
            // check.
            stack.Advance(1.5);
            Assert.Equal(1, calls);
        }
        finally
        {
            CvnTimer.PingFacility = saved;
        }
    }

    /// <summary>
    /// Drops the task id, so that a refusal can be compared by status and text alone.
    /// </summary>
    private static (ResponseStatus, string) Short((int TaskId, ResponseStatus Status, string Text) answer) => (answer.Status, answer.Text);
}
