/*
 * Tests how the matchmaker client gathers regions: the master answers from a module that provides
 * them, the client pings the addresses through CvnTimer.PingFacility, and the callback gets the
 * list with ping times. Both tests replace that static delegate, and put it back in a finally
 * block so that later tests ping as before.
 */
using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class RegionsTests
{
    [Fact]
    public void Regions_come_back_once_every_ping_has_reported_and_a_silent_one_counts_the_time_waited()
    {
        var saved = CvnTimer.PingFacility;
        CvnTimer.PingFacility = (address, _) => Task.FromResult<long?>(address switch
        {
            "127.0.0.1" => 5,
            "127.0.0.2" => 12,
            _ => null,
        });
        try
        {
            using var stack = new RoomsStack(manualClock: true, addModules: root =>
                new GameObject("Spawners", root.Transform).AddComponent(new ScriptedRegions()));
            var player = stack.SignInGuest();
            var calls = 0;
            List<RegionInfo>? regions = null;
            stack.On(() => player.Matchmaker.GetRegions(r => { calls++; regions = r; }, player.Socket));
            // The list is already stored on the matchmaker while the silent ping is still pending,
            // so this wait ends before the callback is due.
            stack.Until(() => stack.On(() => player.Matchmaker.Regions.Count) == 3, "no regions arrived");

            // Two pings have answered, yet at 0.9 s the callback must still wait for the third.
            // The next step brings the clock to 1.1 s, past the point where the silent ping is
            // given up, which is why its time must lie between 1000 and 1100 ms.
            stack.Advance(0.9);
            Assert.Equal(0, calls);
            stack.Advance(0.2);

            Assert.Equal(1, calls);
            Assert.Equal(["EU", "US", "Moon"], regions!.Select(r => r.Name));
            Assert.Equal((5, 12), (regions![0].PingTime, regions[1].PingTime));
            Assert.InRange(regions[2].PingTime, 1000, 1100);
        }
        finally
        {
            CvnTimer.PingFacility = saved;
        }
    }

    [Fact]
    public void An_empty_regions_list_calls_back_at_once_and_pings_nothing()
    {
        var pinged = 0;
        var saved = CvnTimer.PingFacility;
        CvnTimer.PingFacility = (_, _) => { pinged++; return Task.FromResult<long?>(1); };
        try
        {
            using var stack = new RoomsStack(addModules: root =>
                new GameObject("Spawners", root.Transform).AddComponent(new ScriptedRegions { Empty = true }));
            var player = stack.SignInGuest();
            // The raw request fails with a text, whereas the matchmaker call below turns the same
            // failure into an empty list.
            Assert.Equal((ResponseStatus.Failed, "No regions found. Please start spawner to get regions"),
                stack.RequestText(player.Socket, CvnOpCodes.GetRegionsRequest, []));
            Assert.Empty(stack.Call<List<RegionInfo>>(done => player.Matchmaker.GetRegions(r => done(r), player.Socket)));
            Assert.Equal(0, pinged);
        }
        finally
        {
            CvnTimer.PingFacility = saved;
        }
    }

    /// <summary>Stands in for the spawners module: a fixed list of regions.</summary>
    private sealed class ScriptedRegions : BaseServerModule, IRegionsProvider
    {
        public bool Empty { get; init; }

        public override void Initialize(IServer server) { }

        public List<RegionInfo> GetRegions() => Empty ? [] :
        [
            new RegionInfo { Name = "EU", Ip = "127.0.0.1" },
            new RegionInfo { Name = "US", Ip = "127.0.0.2" },
            new RegionInfo { Name = "Moon", Ip = "127.0.0.3" },
        ];
    }
}
