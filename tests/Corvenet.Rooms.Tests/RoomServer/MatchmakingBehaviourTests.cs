/*
 * Runs the client's matchmaking component against a master in the same process, covering room
 * creation through a spawner and joining with or without a password. Add puts the component on the
 * main thread and the tests step the clock before using it; Watch records the dialogs, loading
 * texts and events it produces, and Create follows one spawn request from client to master to
 * spawner and returns the master's task. Tests then end that task in different ways, or let the
 * clock pass 20 s, and compare the recorded counts. Final checks often come after a further 21 s,
 * so a time-out that was still pending would show up as an extra event.
 */
using System.Collections.Concurrent;
using Corvenet.Bridges;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;

namespace Corvenet.Rooms.Tests;

/// <summary>The client's matchmaking entry against an in-process master on a manual clock.</summary>
[Collection(StackCollection.Name)]
public class MatchmakingBehaviourTests
{
    /// <summary>
    /// Both clients and the component use the player's own socket, so their requests reach the
    /// master as that signed-in guest. Two calls in one stack create two competing components,
    /// which the single-instance test relies on.
    /// </summary>
    private static MatchmakingBehaviour Add(RoomsStack stack, Player player) => stack.On(() =>
        new GameObject("Matchmaking").AddComponent(new MatchmakingBehaviour
        {
            MasterConnection = player.Socket,
            RoomsClient = new CvnRoomsClient(player.Socket),
            SpawnersClient = new CvnSpawnersClient(player.Socket),
        }));

    [Fact]
    public void A_spawn_with_no_end_within_20_s_is_aborted_and_reported_failed_once()
    {
        using var stack = SpawnersStack.Create(out var module);
        var spawner = new WireSpawner(stack, "EU", 5);
        var player = stack.SignInGuest();
        var matchmaking = Add(stack, player);
        stack.Manual!.Step(2);
        var dialogs = new ConcurrentQueue<string>();
        // A message that does not convert to the dialog type is queued as empty text instead of
        // throwing inside the listener. The queue is concurrent because the listener fills it
        // while the test thread reads it.
        Cvn.Events.AddListener(CvnEventKeys.showOkDialogBox, m => dialogs.Enqueue(m.As<OkDialogBoxEventMessage>()?.Message ?? ""), autoUnsubscribe: false);
        int failed = 0, started = 0;
        stack.On(() =>
        {
            matchmaking.OnRoomStartFailedEvent += () => failed++;
            matchmaking.OnRoomStartedEvent += () => started++;
            matchmaking.CreateNewRoom(new CvnProperties());
        });
        stack.Until(() => module.TasksCount == 1, "the spawn request did not reach the master");
        stack.Pass(module);
        stack.Until(() => !spawner.SpawnRequests.IsEmpty, "the spawner got no request");

        // At 19 s the wait must still be open with neither event raised; 2 s more makes 21 s, past
        // the 20 s limit.
        stack.Advance(19);
        Assert.Equal((0, 0), stack.On(() => (failed, started)));
        stack.Advance(2);
        stack.Until(() => failed == 1, "the time-out raised no failure");

        Assert.Contains("Failed spawn new room. Time out", dialogs);
        spawner.SpawnRequests.TryPeek(out var request);
        // Any of three signs proves the abort: a kill request at the spawner, a task marked
        // aborted, or a task the master no longer finds, since null != false is true.
        stack.Until(() => !spawner.KillRequests.IsEmpty || module.GetTask(request!.SpawnTaskId)?.IsAborted != false, "the spawn was not aborted");
        // One more second with the counts unchanged shows that the abort which follows the
        // time-out does not raise a second failure.
        stack.Advance(1);
        Assert.Equal((1, 0), stack.On(() => (failed, started)));
    }

    [Fact]
    public void StartMatch_leaves_the_room_id_and_capacity_as_decimal_text_and_a_refusal_raises_the_connection_failure()
    {
        using var stack = new RoomsStack(manualClock: true);
        var player = stack.SignInGuest();
        var matchmaking = Add(stack, player);
        stack.Manual!.Step(2);
        var failures = 0;
        stack.On(() => matchmaking.OnRoomConnectionFailed += () => failures++);

        // No room is registered in this stack, so the master has nothing to grant for id 4321 and
        // the access request is refused.
        stack.On(() => matchmaking.StartMatch(new GameInfoPacket { Id = 4321, MaxPlayers = 12, Name = "Nowhere" }));

        stack.Until(() => failures == 1, "a refused access raised nothing");
        // Read after the failure, so this also shows that a refusal leaves both values in the
        // options, as the text "4321" and "12".
        Assert.Equal(("4321", "12"), (Cvn.Options.AsString("-roomId"), Cvn.Options.AsString("-cvnRoomMaxConnections")));
    }

    [Theory]
    // typed password, granted
    [InlineData("wrong", false)]
    [InlineData("", false)]
    [InlineData("right", true)]
    public void A_protected_room_asks_for_its_password_and_the_answer_takes_the_typed_password_out_of_the_options(string typed, bool granted)
    {
        using var stack = new RoomsStack(manualClock: true);
        var server = stack.ConnectRoomServer();
        var room = server.Register(RoomSide.Options(name: "Locked", password: "right"));
        var player = stack.SignInGuest();
        var matchmaking = Add(stack, player);
        stack.Manual!.Step(2);
        var dialogs = new ConcurrentQueue<string>();
        PasswordInputDialoxBoxEventMessage? asked = null;
        int failures = 0;
        stack.On(() =>
        {
            Cvn.Events.AddListener(CvnEventKeys.showOkDialogBox, m => dialogs.Enqueue(m.As<OkDialogBoxEventMessage>()!.Message), autoUnsubscribe: false);
            Cvn.Events.AddListener(CvnEventKeys.showPasswordDialogBox, m => asked = m.As<PasswordInputDialoxBoxEventMessage>(), autoUnsubscribe: false);
            matchmaking.OnRoomConnectionFailed += () => failures++;
            matchmaking.StartMatch(new GameInfoPacket { Id = room.RoomId, Name = "Locked", IsPasswordProtected = true });
        });
        // StartMatch raises the prompt before it returns: the message is read straight after the
        // call, with no wait, and would be null otherwise.
        Assert.Equal("Room requires the password. Please enter room password below", asked!.Message);

        // What the password box does on submit: the typed text goes into the options, then the callback runs.
        stack.On(() =>
        {
            Cvn.Options.Set("-cvnRoomPassword", typed);
            asked.OkCallback!();
        });
        // Each case waits for its own outcome: access when the password is right, a connection
        // failure when it is wrong or empty.
        stack.Until(() => granted ? matchmaking.RoomsClient!.HasAccess : failures == 1, "the master did not answer");
        // Holds for granted and refused alike, so a typed password cannot carry over to the next
        // room's request.
        Assert.False(stack.On(() => Cvn.Options.Has("-cvnRoomPassword")));
        Assert.Equal(granted ? [] : ["Invalid password"], dialogs.ToArray());
    }

    [Fact]
    public void A_second_matchmaking_behaviour_destroys_itself_and_the_first_stays_the_instance()
    {
        using var stack = new RoomsStack(manualClock: true);
        var player = stack.SignInGuest();
        var first = Add(stack, player);
        var second = Add(stack, player);
        stack.Manual!.Step(2);

        // Both components are added before the clock steps, and the later one gives way: the
        // instance stays the one added first.
        Assert.True(stack.On(() => second.IsDestroyed));
        Assert.Same(first, stack.On(() => MatchmakingBehaviour.Instance));
    }

    /// <summary>
    /// What Watch records for one component. The counters are plain integers raised by the
    /// component's events, so the tests compare them inside stack.On; the queues are concurrent and
    /// may be read from the test thread.
    /// </summary>
    private sealed class Seen
    {
        public readonly ConcurrentQueue<string> Dialogs = new();
        public readonly ConcurrentQueue<string> Loading = new();
        public int Started;
        public int Failed;
    }

    /// <summary>What the behaviour shows and raises, recorded on the main thread.</summary>
    private static Seen Watch(RoomsStack stack, MatchmakingBehaviour matchmaking)
    {
        var seen = new Seen();
        stack.On(() =>
        {
            Cvn.Events.AddListener(CvnEventKeys.showOkDialogBox, m => seen.Dialogs.Enqueue(m.As<OkDialogBoxEventMessage>()?.Message ?? ""), autoUnsubscribe: false);
            Cvn.Events.AddListener(CvnEventKeys.showLoadingInfo, m => seen.Loading.Enqueue(m.As<string>() ?? ""), autoUnsubscribe: false);
            matchmaking.OnRoomStartedEvent += () => seen.Started++;
            matchmaking.OnRoomStartFailedEvent += () => seen.Failed++;
        });
        return seen;
    }

    /// <summary>Asks for a room and gives the master's task once its spawner got the request.</summary>
    private static SpawnTask Create(RoomsStack stack, SpawnersModule module, WireSpawner spawner, MatchmakingBehaviour matchmaking)
    {
        // Both counts are taken before the request so that the helper works for later rooms too.
        // With one earlier request, before is 1, the wait is for a count of 2, and index 1 is the
        // new request whose task id is looked up.
        var before = spawner.SpawnRequests.Count;
        var tasks = stack.On(() => module.TasksCount);
        stack.On(() => matchmaking.CreateNewRoom(new CvnProperties()));
        stack.Until(() => module.TasksCount == tasks + 1, "the spawn request did not reach the master");
        stack.Pass(module);
        stack.Until(() => spawner.SpawnRequests.Count == before + 1, "the spawner got no request");
        var id = spawner.SpawnRequests.ToArray()[before].SpawnTaskId;
        return stack.On(() => module.GetTask(id)!);
    }

    /// <summary>
    /// The ways in which the theory below brings a spawn task to its end on the master.
    /// </summary>
    public enum End
    {
        Finalized,
        Killed,
        Aborted,
    }

    [Theory]
    [InlineData(End.Finalized, 1, 0, null)]
    [InlineData(End.Killed, 0, 1, "Failed spawn new room. Please, try later")]
    [InlineData(End.Aborted, 0, 1, "Failed spawn new room. Please, try later")]
    public void A_spawn_ends_its_wait_at_its_end_status_and_an_abort_only_once_it_is_Aborted(End end, int started, int failed, string? dialog)
    {
        using var stack = SpawnersStack.Create(out var module);
        // With its kill answers held, the spawner leaves an aborted task at Aborting until
        // AnswerHeldKills is called. That gives the test time to look at the state in between; the
        // other two cases do not use it.
        var spawner = new WireSpawner(stack, "EU", 5) { HoldKillAnswers = true };
        var player = stack.SignInGuest();
        var matchmaking = Add(stack, player);
        stack.Manual!.Step(2);
        var seen = Watch(stack, matchmaking);
        var task = Create(stack, module, spawner, matchmaking);

        switch (end)
        {
            case End.Finalized:
                stack.On(() => task.OnFinalized(new SpawnFinalizationPacket { SpawnTaskId = task.Id }));
                break;
            case End.Killed:
                stack.On(task.OnProcessKilled);
                break;
            case End.Aborted:
                stack.On(task.Abort);
                stack.Until(() => seen.Loading.Contains("Starting room... Status: Aborting"), "the client did not see Aborting");
                // Aborting is only a passing status: the client shows it as loading text but must
                // not yet count the start as failed.
                Assert.Equal((0, 0), stack.On(() => (seen.Started, seen.Failed)));
                // The client may see Aborting before the kill request reaches the spawner; only a held one is answered.
                stack.Until(() => !spawner.KillRequests.IsEmpty, "the kill request did not reach the spawner");
                spawner.AnswerHeldKills();
                break;
        }

        stack.Until(() => seen.Started + seen.Failed > 0, "the wait did not end");
        // Goes past the 20 s limit after the wait has ended; a time-out left running would add a
        // second failure and break the counts.
        stack.Advance(21);
        Assert.Equal((started, failed), stack.On(() => (seen.Started, seen.Failed)));
        // A null dialog means that no dialog at all is expected, as for the finalized spawn.
        Assert.Equal(dialog == null ? [] : [dialog], seen.Dialogs);
        Assert.True(stack.On(() => matchmaking.roomStartingProcessCompleted));
    }

    /// <summary>
    /// Cancels at two moments: before the master has answered the request, when the client has no
    /// task to name yet, and after the process has started. Both must end with the master's task
    /// aborted and with nothing shown or raised on the client.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_start_aborts_its_task_and_ends_its_wait_without_a_dialog_or_an_event(bool beforeTheAnswer)
    {
        using var stack = SpawnersStack.Create(out var module);
        var spawner = new WireSpawner(stack, "EU", 5);
        var player = stack.SignInGuest();
        var matchmaking = Add(stack, player);
        stack.Manual!.Step(2);
        var seen = Watch(stack, matchmaking);
        SpawnTask task;
        if (beforeTheAnswer)
        {
            // The player goes back while the request is still on its way: the task the master makes is aborted.
            Assert.True(stack.On(() =>
            {
                // Creation and cancelling share one main-thread call, so the cancel comes before
                // the component can handle the master's answer.
                matchmaking.CreateNewRoom(new CvnProperties());
                return matchmaking.CancelRoomStart();
            }));
            stack.Until(() => module.TasksCount == 1, "the spawn request did not reach the master");
            // The only task in this fresh master is looked up by id 0, because the client never
            // passed an id on to the test.
            task = stack.On(() => module.GetTask(0)!);
        }
        else
        {
            task = Create(stack, module, spawner, matchmaking);
            // Reporting the process as started moves the task to WaitingForProcess, so the cancel
            // meets a start that is well under way.
            spawner.Started(task.Id);
            stack.Until(() => task.Status == SpawnStatus.WaitingForProcess, "the process did not start");
            Assert.True(stack.On(() => matchmaking.IsStartingRoom));
            Assert.True(stack.On(matchmaking.CancelRoomStart));
        }
        Assert.False(stack.On(() => matchmaking.IsStartingRoom));
        Assert.False(stack.On(matchmaking.CancelRoomStart)); // nothing left to cancel

        stack.Until(() => task.IsAborted, "the cancelled task was not aborted");
        // The 20 s limit passes after the cancel, which shows that the abandoned wait does not
        // report a time-out either.
        stack.Advance(21);
        Assert.Equal((0, 0), stack.On(() => (seen.Started, seen.Failed)));
        Assert.Empty(seen.Dialogs);
    }

    /// <summary>
    /// Two starts wait at the same time in one component. Killing the first must raise one failure
    /// and leave the second waiting; finalizing the second must then raise one start. State shared
    /// between the two waits would end both on the first result or lose one.
    /// </summary>
    [Fact]
    public void Overlapping_creations_each_end_on_their_own_task()
    {
        using var stack = SpawnersStack.Create(out var module);
        var spawner = new WireSpawner(stack, "EU", 5);
        var player = stack.SignInGuest();
        var matchmaking = Add(stack, player);
        stack.Manual!.Step(2);
        var seen = Watch(stack, matchmaking);
        var first = Create(stack, module, spawner, matchmaking);
        // The master takes a client's next request once the first one's process has started.
        spawner.Started(first.Id);
        stack.Until(() => first.Status == SpawnStatus.WaitingForProcess, "the first process did not start");
        var second = Create(stack, module, spawner, matchmaking);

        stack.On(first.OnProcessKilled);
        stack.Until(() => seen.Failed == 1, "the killed spawn raised no failure");
        // Five seconds is well inside the second spawn's own 20 s limit, so its wait must still be
        // open and the start count still 0.
        stack.Advance(5);
        Assert.Equal((0, 1), stack.On(() => (seen.Started, seen.Failed)));

        stack.On(() => second.OnFinalized(new SpawnFinalizationPacket { SpawnTaskId = second.Id }));
        stack.Until(() => seen.Started == 1, "the finalized spawn raised no start");
        stack.Advance(21);
        Assert.Equal((1, 1), stack.On(() => (seen.Started, seen.Failed)));
    }

    /// <summary>
    /// The middle case ends in a space: it is refused only if the text is sent untrimmed, since
    /// "s3cret" would be accepted. Empty text is submitted too and refused by the master.
    /// </summary>
    [Theory]
    [InlineData("s3cret", true)]
    [InlineData("s3cret ", false)]
    [InlineData("", false)]
    public void A_protected_game_asks_for_the_password_first_and_the_access_request_carries_exactly_what_was_typed(string typed, bool granted)
    {
        using var stack = new RoomsStack(manualClock: true);
        var room = stack.ConnectRoomServer().Register(RoomSide.Options(name: "Locked", password: "s3cret"));
        var player = stack.SignInGuest();
        var matchmaking = Add(stack, player);
        stack.Manual!.Step(2);
        // Capturing begins before the match starts, so the last check covers the prompt, the
        // request and the answer when it looks for the password in the log.
        using var log = new Scalo.TestSupport.LogCapture(nameof(MatchmakingBehaviour));
        var prompts = new ConcurrentQueue<PasswordInputDialoxBoxEventMessage>();
        var failures = 0;
        stack.On(() =>
        {
            Cvn.Events.AddListener(CvnEventKeys.showPasswordDialogBox, m => prompts.Enqueue(m.As<PasswordInputDialoxBoxEventMessage>()!), autoUnsubscribe: false);
            matchmaking.OnRoomConnectionFailed += () => failures++;
        });
        // The game comes from the master's own listing, so its protected flag is derived from the
        // registered password and not set by hand.
        var game = player.Game(room.RoomId)!;
        Assert.True(game.IsPasswordProtected);

        stack.On(() => matchmaking.StartMatch(game));
        Assert.True(prompts.TryDequeue(out var prompt));
        Assert.Equal("Room requires the password. Please enter room password below", prompt.Message);
        // The prompt comes before any access is granted: until the callback runs, the client must
        // hold none.
        Assert.False(stack.On(() => matchmaking.RoomsClient!.HasAccess));

        // The dialog keeps what was typed under the password switch, then submits.
        stack.On(() =>
        {
            Cvn.Options.Set(Cvn.Args.Names.RoomPassword, typed);
            prompt.OkCallback!();
        });
        // Waits for either answer, so a wrong result fails at once in the comparison below and not
        // as a time-out.
        stack.Until(() => matchmaking.RoomsClient!.HasAccess || failures > 0, "the access request was not answered");
        Assert.Equal((granted, granted ? 0 : 1), stack.On(() => (matchmaking.RoomsClient!.HasAccess, failures)));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("s3cret", StringComparison.Ordinal));
    }
}
