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

        stack.Advance(19);
        Assert.Equal((0, 0), stack.On(() => (failed, started)));
        stack.Advance(2);
        stack.Until(() => failed == 1, "the time-out raised no failure");

        Assert.Contains("Failed spawn new room. Time out", dialogs);
        spawner.SpawnRequests.TryPeek(out var request);
        stack.Until(() => !spawner.KillRequests.IsEmpty || module.GetTask(request!.SpawnTaskId)?.IsAborted != false, "the spawn was not aborted");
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

        stack.On(() => matchmaking.StartMatch(new GameInfoPacket { Id = 4321, MaxPlayers = 12, Name = "Nowhere" }));

        stack.Until(() => failures == 1, "a refused access raised nothing");
        Assert.Equal(("4321", "12"), (Cvn.Options.AsString("-roomId"), Cvn.Options.AsString("-cvnRoomMaxConnections")));
    }

    [Fact]
    public void A_second_matchmaking_behaviour_destroys_itself_and_the_first_stays_the_instance()
    {
        using var stack = new RoomsStack(manualClock: true);
        var player = stack.SignInGuest();
        var first = Add(stack, player);
        var second = Add(stack, player);
        stack.Manual!.Step(2);

        Assert.True(stack.On(() => second.IsDestroyed));
        Assert.Same(first, stack.On(() => MatchmakingBehaviour.Instance));
    }
}
