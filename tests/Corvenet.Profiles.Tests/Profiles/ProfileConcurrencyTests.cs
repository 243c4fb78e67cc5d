/*
 * Races one thread that changes a profile against another that serializes it. The first test
 * parses each full form by its layout, an entry count and then key, length and body per entry. The
 * second repeatedly moves pending updates from a source profile to a mirror and checks that the
 * mirror ends with the complete list in order.
 */
using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Profiles.Tests;

/// <summary>
/// A master profile is changed by room messages on connection threads while worker tasks save and push it.
/// </summary>
public class ProfileConcurrencyTests
{
    [Fact]
    public void Full_form_always_matches_its_count_while_properties_are_added()
    {
        var profile = new ObservableProfile();
        var adder = new Thread(() =>
        {
            for (ushort key = 1; key <= 3000; key++)
                profile.Add(new ObservableInt(key, key));
        });
        adder.Start();
        var parsed = 0;
        // The second condition guarantees one parsed form even if the adder finishes before the
        // first pass.
        while (adder.IsAlive || parsed == 0)
        {
            var bytes = profile.ToBytes();
            using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(bytes));
            var count = reader.ReadInt32();
            for (var i = 0; i < count; i++)
            {
                reader.ReadUInt16();
                Assert.Equal(4, reader.ReadInt32());
                reader.ReadInt32();
            }
            // Bytes left over would mean more entries were written than the count announced.
            Assert.Equal(0, reader.Remaining);
            parsed++;
        }
        adder.Join();
    }

    [Fact]
    public void Draining_updates_under_the_profile_lock_loses_no_change_made_meanwhile()
    {
        const ushort key = 0xCC75;
        var source = new ObservableServerProfile("u1");
        source.Add(new ObservableListString(key));
        var mirror = new ObservableProfile();
        mirror.Add(new ObservableListString(key));

        var done = false;
        var writer = new Thread(() =>
        {
            // Changes arrive the way a room's batches do: as update forms applied to the master's profile.
            var room = new ObservableProfile();
            var roomList = new ObservableListString(key);
            room.Add(roomList);
            for (var i = 1; i <= 20000; i++)
            {
                roomList.Add(i.ToString());
                source.ApplyUpdates(room.GetUpdates());
                // Cleared each round so that the next batch carries only the next addition.
                room.ClearUpdates();
            }
            Volatile.Write(ref done, true);
        });
        writer.Start();

        while (!Volatile.Read(ref done))
            Drain();
        writer.Join();
        // Picks up changes applied after the loop's last drain but before the flag was seen.
        Drain();

        var received = mirror.Get<ObservableListString>(key)!.Value;
        Assert.Equal(20000, received.Count);
        for (var i = 0; i < received.Count; i++)
            Assert.Equal((i + 1).ToString(), received[i]);

        void Drain()
        {
            byte[] updates;
            // Reading and clearing must be one step: a change applied between them would be
            // cleared without having been read, and the mirror would never get it.
            lock (source.SyncRoot)
            {
                updates = source.GetUpdates();
                source.ClearUpdates();
            }
            mirror.ApplyUpdates(updates);
        }
    }
}
