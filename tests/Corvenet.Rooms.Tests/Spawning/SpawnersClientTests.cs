/*
 * Checks what the spawners client sends, changes and answers, using a signed-in guest and a master
 * in the same test. Requests go out through the guest's socket, and their callbacks are turned
 * into return values by stack.Call.
 */
using Corvenet.Core;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class SpawnersClientTests
{
    [Fact]
    public void A_request_puts_the_region_and_the_custom_options_into_the_options_sent()
    {
        using var stack = SpawnersStack.Create(out var module);
        _ = new WireSpawner(stack, "EU", 0);
        var player = stack.SignInGuest();
        var client = stack.On(() => new CvnSpawnersClient(player.Socket));
        var options = SpawnersStack.Options(("-cvnRoomName", "B"));

        var (controller, error) = stack.Call<(SpawnRequestController?, string?)>(done =>
            client.RequestSpawn(options, SpawnersStack.Options(("-cvnRoomName", "A")), "", (c, e) => done((c, e)), player.Socket));

        Assert.True(controller != null, error);
        // The custom name A replaces B in the caller's own object, and the region is added even
        // when empty: two keys in all. The default "absent" would show a missing key.
        Assert.Equal(("", "A", 2), (options.AsString("-cvnRoomRegion", "absent"), options.AsString("-cvnRoomName"), options.Count));
        var sent = module.GetTask(controller.SpawnTaskId)!.Options;
        Assert.Equal(("", "A"), (sent.AsString("-cvnRoomRegion", "absent"), sent.AsString("-cvnRoomName")));
        Assert.Same(controller, stack.On(() => client.GetSpawnRequestController(controller.SpawnTaskId)));
    }

    [Fact]
    public void Calls_over_a_closed_connection_answer_Not_connected_at_once_and_a_refusal_gives_the_master_text()
    {
        using var stack = SpawnersStack.Create(out _);
        var player = stack.SignInGuest();
        var client = stack.On(() => new CvnSpawnersClient(player.Socket));

        var refused = stack.Call<string?>(done => client.RequestSpawn(new CvnProperties(), new CvnProperties(), "", (_, e) => done(e), player.Socket));
        Assert.Equal("No registered spawner was found", refused);

        stack.On(() => player.Socket.Close(false));
        (SpawnRequestController?, string?) request = (null, null);
        (bool, string) abort = (true, "");
        // No wait follows this action, so both callbacks must have run before their calls
        // returned.
        stack.On(() =>
        {
            client.RequestSpawn(new CvnProperties(), new CvnProperties(), "", (c, e) => request = (c, e), player.Socket);
            client.AbortSpawn(0, (ok, e) => abort = (ok, e), player.Socket);
        });
        Assert.Equal((null, "Not connected"), request);
        Assert.Equal((false, "Not connected"), abort);
    }
}
