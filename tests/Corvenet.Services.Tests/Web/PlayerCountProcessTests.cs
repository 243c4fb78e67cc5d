/*
 * Runs a master and a spawner as separate processes and asks the spawner for the player count over
 * HTTP. A ServicesStack connected to the master opens rooms and admits guests, so the figures
 * travel from the master's list through the spawner to the answer. Then the master is stopped, and
 * the spawner must turn to 503 instead of repeating its last totals. Since an answer lags behind
 * the state it reports, both phases poll through Until.
 */
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Web;

/// <summary>
/// The player count of a spawner process that is connected to a master process: rooms registered with the permission
/// key and players admitted through the real access flow, counted from the master's games list.
/// </summary>
[Collection(StackCollection.Name)]
public sealed class PlayerCountProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly ProcessGroup _group = new();

    public void Dispose() => _group.Dispose();

    [Fact]
    public async Task The_spawner_counts_the_masters_rooms_and_answers_503_once_the_master_is_gone()
    {
        // Both processes get the same key, through the environment rather than the command line;
        // it is the key the test's rooms use too.
        var key = new Dictionary<string, string> { ["cvnPermissionKey"] = ServicesStack.RoomKey };
        var masterPort = LoopbackPort.Free();
        var countPort = LoopbackPort.Free();
        var master = Start(["-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", masterPort.ToString(),
            "-dataPath", Folder("master"), "-cvnWebPort", "0"], key);
        // The spawner connects to this port, so waiting here keeps the test from depending on how
        // it retries.
        await master.WaitListeningAsync(masterPort, Limit);
        var spawner = Start(["-scene", "SpawnerScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", masterPort.ToString(),
            "-dataPath", Folder("spawner"), "-cvnPlayerCountIp", "127.0.0.1", "-cvnPlayerCountPort", countPort.ToString()], key);
        await spawner.WaitListeningAsync(countPort, Limit);
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri($"http://127.0.0.1:{countPort}/"), Timeout = Limit };

        // The rooms and guests belong to this stack, so the expected count has to be seen before
        // the block ends and disposes it.
        using (var stack = new ServicesStack(externalMasterPort: masterPort))
        {
            // Three players of 10 and five of 10 give the 8, 20 and 2 rooms expected below.
            foreach (var (players, max) in new[] { (3, (ushort)10), (5, (ushort)10) })
            {
                var room = stack.OpenRoom(max, isPublic: true);
                for (var i = 0; i < players; i++)
                    stack.Admit(room, stack.SignInGuest());
            }
            // Each answer reports the count the request before it started: ask until the rooms show.
            const string expected = """{"PlayerCount":8,"MaxPlayerCount":20,"RoomsCount":2,"IP":""}""";
            var last = string.Empty;
            // The message is put together after the polling has ended, so on failure it shows the
            // last body received.
            Assert.True(await Until(async () => (last = await Body(http, "/player_count")) == expected), "the rooms were never counted; last answer " + last);
            Assert.Equal(expected, await Body(http, "/player_count?from=test"));
        }

        Assert.Equal(0, master.Stop());
        // Polls because the first answers after the stop may still come from a count that
        // succeeded.
        Assert.True(await Until(async () =>
        {
            using var answer = await http.GetAsync("/player_count");
            return (int)answer.StatusCode == 503 && (await answer.Content.ReadAsStringAsync()).Contains("\"error\"", StringComparison.Ordinal);
        }), "the count did not fail with the master stopped");
        // The spawner must also shut down cleanly when its master is already gone.
        Assert.Equal(0, spawner.Stop());
    }

    private static async Task<string> Body(HttpClient http, string path)
    {
        using var answer = await http.GetAsync(path);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Gives false at the limit instead of throwing, so callers can assert with their own message.
    /// An exception from the condition is not caught and ends the wait at once.
    /// </summary>
    private static async Task<bool> Until(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < deadline)
        {
            if (await condition())
                return true;
            await Task.Delay(100);
        }
        return false;
    }

    private ScaloProcess Start(string[] args, IReadOnlyDictionary<string, string> environment) => _group.Start(args, environment);

    private string Folder(string name) => _group.Folder(name);
}
