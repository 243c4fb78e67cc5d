/*
 * Checks how often the character callbacks fire on each engine host, and which avatar parts stay
 * switched on where. The first two tests attach counting listeners through
 * PlayerCharacterEvents.For before the bed starts, let the characters spawn, and compare the
 * tallies; the first then stops client 2 to see the destroy callback. The other two read the
 * parts' active flags, on the three copies of one networked character and on a bare avatar without
 * networking.
 */
using Corvenet.Bridges.RoomSync.Character;
using Corvenet.Bridges.RoomSync.Character.Demo;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Corvenet.Character.Tests;

/// <summary>
/// The root's class-wide callbacks are kept per engine host: on a server and two clients in one process each host
/// hears its own characters once, and the remote parts end up off on the owner and on everywhere else.
/// </summary>
public sealed class CharacterCallbacksTests
{
    /// <summary>
    /// Tallies by list name. A list that was never raised reads as zero, so an assertion can ask
    /// for it without registering the name first.
    /// </summary>
    private sealed class Counts
    {
        public readonly Dictionary<string, int> Raised = new();
        public void Count(string list) => Raised[list] = Raised.GetValueOrDefault(list) + 1;
        public int Of(string list) => Raised.GetValueOrDefault(list);
    }

    [Fact]
    public void Each_list_is_raised_once_per_character_on_the_hosts_it_belongs_to()
    {
        var counts = new Dictionary<string, Counts>();
        // The listeners go on in beforeStart because the CharacterBed constructor already spawns
        // both players; added afterwards, they would miss the spawns being counted.
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson, beforeStart: b =>
        {
            foreach (var peer in b.Clients.Prepend(b.Server))
            {
                var c = counts[peer.Label] = new Counts();
                var events = PlayerCharacterEvents.For(peer.Host);
                events.OnServerCharacterSpawnedEvent.AddListener(_ => c.Count("server"));
                events.OnClientCharacterSpawnedEvent.AddListener(_ => c.Count("client"));
                events.OnLocalCharacterSpawnedEvent.AddListener(_ => c.Count("local"));
                events.OnCharacterDestroyedEvent.AddListener(_ => c.Count("destroyed"));
            }
        });
        bed.Run(0.2);
        // Two clients mean two characters. The server hears both as server spawns only, while each
        // client hears both as client spawns and just one, its own, as local: (2, 0, 0) against
        // (0, 2, 1).
        Assert.Equal((2, 0, 0), (counts["server"].Of("server"), counts["server"].Of("client"), counts["server"].Of("local")));
        foreach (var client in new[] { "client1", "client2" })
            Assert.Equal((0, 2, 1), (counts[client].Of("server"), counts[client].Of("client"), counts[client].Of("local")));

        // Client 2 leaves: its character goes on the server and on client 1, and from client 2 itself.
        var second = bed.Bed.Clients[1];
        // The bed steps several hosts in one process, so client 2's host is made current before
        // its manager is called directly.
        second.Host.MakeCurrent();
        second.Manager.StopClient();
        bed.Run(0.3);
        Assert.Equal(1, counts["server"].Of("destroyed"));
        Assert.Equal(1, counts["client1"].Of("destroyed"));
    }

    [Fact]
    public void A_host_hears_its_own_character_start_on_the_server_on_the_client_and_as_the_local_player()
    {
        var raised = new List<string>();
        var template = CharacterDemoTemplate.For(CharacterDemoView.TopDown);
        // No separate clients: started with host: true, the server peer also has the local player,
        // so one host raises the three spawn lists.
        using var bed = new NetTestBed(clients: 0, configure: m => m.PlayerTemplate = template);
        var events = PlayerCharacterEvents.For(bed.Server.Host);
        events.OnServerCharacterSpawnedEvent.AddListener(_ => raised.Add("server"));
        events.OnClientCharacterSpawnedEvent.AddListener(_ => raised.Add("client"));
        events.OnLocalCharacterSpawnedEvent.AddListener(_ => raised.Add("local"));
        CharacterDemoYard.Build(bed.Server.Host);
        bed.Start(host: true);
        Assert.True(bed.StepUntil(() => raised.Count == 3));
        // StepUntil stops at the third entry; ten more frames would expose a callback raised
        // twice. The exact list also fixes the order.
        bed.Step(10);
        Assert.Equal(["server", "client", "local"], raised);
    }

    [Fact]
    public void Remote_parts_are_off_on_the_owner_and_on_for_the_observer_and_kept_on_the_server()
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson);
        static bool[] Parts(PlayerCharacter c) => c.GetComponent<PlayerCharacterAvatar>()!.remoteParts!.Select(p => p.ActiveSelf).ToArray();
        Assert.Equal([false, false], Parts(bed.Owner));
        Assert.Equal([true, true], Parts(bed.Observed));
        Assert.Equal([true, true], Parts(bed.OnServer));
    }

    [Fact]
    public void An_avatar_without_parts_changes_nothing()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var go = bed.Host.CreateObject("Avatar");
        var child = bed.Host.CreateObject("Part", go.Transform);
        var avatar = go.AddComponent<PlayerCharacterAvatar>();
        // The child is not listed in remoteParts, so it must stay active: being a child of the
        // avatar's object is not enough to be switched.
        avatar.SetPartsActive(false);
        Assert.True(child.ActiveSelf);
    }
}
