/*
 * Follows profile values from the master's store to a client, and from a room through the master
 * back to both. A typical test signs in a guest, fills the client's profile, connects a room,
 * fills the room's copy for the same user, changes that copy and waits until the change shows on
 * the other side. Fills come before changes, because they give both copies their starting values.
 * Client and room objects are created and changed inside OnClient, master state is read inside
 * OnMaster, and ProfilesStack.Until bridges the time between them.
 */
using System.Collections.Concurrent;
using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Profiles.Tests;

/// <summary>
/// A real master, a player's client connection and a room's connection holding the permission: the profile goes
/// from the store to the client, and the room's changes go through the master to the store and the client.
/// </summary>
[Collection(StackCollection.Name)]
public sealed class ProfileSyncTests
{
    private static readonly ushort Gold = ProfilePropertyOpCodes.gold;
    private static readonly ushort Items = ProfilePropertyOpCodes.items;
    private static readonly ushort DisplayName = ProfilePropertyOpCodes.displayName;

    /// <summary>What the game builds on either side: the same keys and kinds as the master's populators.</summary>
    private static T Shape<T>(T profile) where T : ObservableProfile
    {
        // No values are passed, so the 100 gold or the starter hat seen after a fill must have
        // come from the master. Returning T keeps the caller's type, so a server profile can be
        // shaped in the same expression.
        profile.Add(new ObservableInt(Gold));
        profile.Add(new ObservableString(DisplayName));
        profile.Add(new ObservableListString(Items));
        return profile;
    }

    [Fact]
    public void Room_changes_travel_in_batches_are_saved_once_and_pushed_to_the_client_change_by_change()
    {
        // The recording store notes each update with its user and time, which the save checks
        // below read.
        using var stack = new ProfilesStack(recordStore: true);
        var (player, userId) = stack.SignInGuest();

        var client = stack.OnClient(() => new CvnProfilesClient(player));
        var mine = Shape(new ObservableProfile());
        // The handlers run while the test thread is reading, so the queues have to be safe for
        // concurrent use.
        var added = new ConcurrentQueue<(long At, string? Item)>();
        var goldSeen = new ConcurrentQueue<int>();
        // Subscribed before the fill so that no push can slip by. The fill raises events of its
        // own, and the queues are cleared after it for that reason.
        mine.Get<ObservableListString>(Items)!.OnAddEvent += item => added.Enqueue((stack.Clock.ElapsedMilliseconds, item));
        mine.Get<ObservableInt>(Gold)!.OnDirtyEvent += p => goldSeen.Enqueue(((ObservableInt)p).Value);

        var (filled, error) = stack.Fill(done => client.FillInProfileValues(mine, done));
        Assert.True(filled, error);
        // The client adopts the very object it was given instead of a copy, so later pushes arrive
        // in mine.
        Assert.Same(mine, stack.OnClient(() => client.Current));
        Assert.Equal(100, mine.Get<ObservableInt>(Gold)!.Value);
        Assert.Equal("nobody", mine.Get<ObservableString>(DisplayName)!.Value);
        Assert.Equal(new string?[] { "starter-hat" }, mine.Get<ObservableListString>(Items)!.Value);
        added.Clear();
        goldSeen.Clear();

        var roomSocket = stack.ConnectRoom();
        var room = stack.OnClient(() => new CvnProfilesServer(roomSocket));
        var theirs = Shape(new ObservableServerProfile(userId));
        Assert.True(stack.Fill(done => room.FillProfileValues(theirs, done, roomSocket)).Ok);
        Assert.Equal(100, theirs.Get<ObservableInt>(Gold)!.Value);

        // Ten changes, 50 ms apart, made on the room's main thread.
        for (var i = 0; i < 10; i++)
        {
            // A for loop shares one variable among its lambdas, so the lambda gets a copy that the
            // loop does not change.
            var n = i;
            stack.OnClient(() =>
            {
                theirs.Get<ObservableInt>(Gold)!.Value = 101 + n;
                theirs.Get<ObservableListString>(Items)!.Add("item-" + n);
            });
            // Ten changes at this pace take about half a second, or about five windows of 0.1 s.
            // The range of 3 to 10 batches below allows for uneven timing.
            Thread.Sleep(50);
        }

        ProfilesStack.Until(() => added.Count == 10, "the client did not get every change");
        ProfilesStack.Until(() => stack.Store!.Updates.Any(u => u.UserId == userId), "the profile was not saved");
        // Taken after the save, which comes about a second after the last batch, so no batch of
        // this run is still to come.
        var batches = stack.Batches.ToArray();
        var lastBatch = batches[^1];

        // One batch per 0.1 s window while the room was changing things.
        Assert.InRange(batches.Length, 3, 10);
        // Neighbouring batches should lie about 100 ms apart. Accepting 40 ms tolerates a late
        // batch followed by one on time and still catches two sent together.
        for (var i = 1; i < batches.Length; i++)
            Assert.True(batches[i] - batches[i - 1] >= 40, "two batches in one window: " + string.Join(", ", batches));

        // The store is written once, about a second after the last change reached the master.
        var saves = stack.Store!.Updates.Where(u => u.UserId == userId).Select(u => u.At).ToArray();
        Assert.Single(saves);
        // The quiet time is a second, and 900 ms leaves a margin for the clock. A save made on the
        // first change instead of the last would fall short of it.
        Assert.True(saves[0] - lastBatch >= 900, $"saved {saves[0] - lastBatch} ms after the last change, before the quiet second");

        // The client sees each change once, in order, after it reached the master. The push runs at the end of the
        // master's 0.1 s window, which may close soon after the last batch arrived, so only the order is certain.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "item-" + i), added.Select(a => a.Item));
        Assert.True(added.Last().At >= lastBatch, "a change reached the client before it reached the master");
        Assert.Equal(110, mine.Get<ObservableInt>(Gold)!.Value);
        // A number carries its latest value and not its history, so two gold changes in one window
        // give one dirty mark. The list differs: its ten adds arrive one by one, however they were
        // batched.
        Assert.InRange(goldSeen.Count, 1, batches.Length);
        Assert.Equal(110, goldSeen.Last());
        Assert.Equal(110, stack.OnMaster(() => stack.Module.GetProfileByUserId(userId)!.Get<ObservableInt>(Gold)!.Value));
    }

    [Fact]
    public void A_lists_adds_and_removals_in_the_room_replay_on_the_client_element_by_element()
    {
        using var stack = new ProfilesStack();
        var (player, userId) = stack.SignInGuest();
        var client = stack.OnClient(() => new CvnProfilesClient(player));
        var mine = Shape(new ObservableProfile());
        Assert.True(stack.Fill(done => client.FillInProfileValues(mine, done)).Ok);
        // The handlers are attached after the fill, so the starter hat's arrival is not among the
        // events and the count of four below covers the room's changes alone.
        var events = new ConcurrentQueue<string>();
        var list = mine.Get<ObservableListString>(Items)!;
        list.OnAddEvent += item => events.Enqueue("add " + item);
        list.OnRemoveEvent += item => events.Enqueue("remove " + item);
        list.OnSetEvent += (old, item) => events.Enqueue("set " + old + "->" + item);

        var roomSocket = stack.ConnectRoom();
        var room = stack.OnClient(() => new CvnProfilesServer(roomSocket));
        var theirs = Shape(new ObservableServerProfile(userId));
        Assert.True(stack.Fill(done => room.FillProfileValues(theirs, done, roomSocket)).Ok);
        var roomList = theirs.Get<ObservableListString>(Items)!;

        stack.OnClient(() =>
        {
            roomList.Add("sword");
            roomList.Add("shield");
        });
        // Longer than two windows, so the adds leave in an earlier batch than the removal and the
        // set.
        Thread.Sleep(250);
        stack.OnClient(() =>
        {
            // The list goes from starter-hat, sword, shield to sword, shield and then axe, shield.
            // Index 0 means the sword only once the hat is gone, so the replay must keep this
            // order.
            roomList.RemoveAt(0);   // the starter hat
            roomList[0] = "axe";    // the sword becomes an axe
        });

        ProfilesStack.Until(() => events.Count == 4, "the client did not replay every change");
        Assert.Equal(new[] { "add sword", "add shield", "remove starter-hat", "set sword->axe" }, events);
        Assert.Equal(new string?[] { "axe", "shield" }, list.Value);
        // ToArray runs inside OnMaster, so the test compares a copy and does not walk a list the
        // master may be changing.
        Assert.Equal(new string?[] { "axe", "shield" }, stack.OnMaster(() => stack.Module.GetProfileByUserId(userId)!.Get<ObservableListString>(Items)!.Value.ToArray()));
    }

    [Fact]
    public void A_second_fill_on_the_connection_takes_over_the_pushes()
    {
        using var stack = new ProfilesStack();
        var (player, userId) = stack.SignInGuest();
        var client = stack.OnClient(() => new CvnProfilesClient(player));
        // Both profiles are filled through the same client object and connection, so the second
        // fill has to replace the first as the target of pushes.
        var first = Shape(new ObservableProfile());
        var second = Shape(new ObservableProfile());
        Assert.True(stack.Fill(done => client.FillInProfileValues(first, done)).Ok);
        Assert.True(stack.Fill(done => client.FillInProfileValues(second, done)).Ok);
        Assert.Same(second, stack.OnClient(() => client.Current));

        var roomSocket = stack.ConnectRoom();
        var room = stack.OnClient(() => new CvnProfilesServer(roomSocket));
        var theirs = Shape(new ObservableServerProfile(userId));
        Assert.True(stack.Fill(done => room.FillProfileValues(theirs, done, roomSocket)).Ok);
        stack.OnClient(() => theirs.Get<ObservableInt>(Gold)!.Value = 7);

        ProfilesStack.Until(() => second.Get<ObservableInt>(Gold)!.Value == 7, "the second profile got no push");
        // Checked after the push has reached the second profile. The first keeps the 100 gold from
        // its own fill.
        Assert.Equal(100, first.Get<ObservableInt>(Gold)!.Value);
    }

    [Fact]
    public void Two_profiles_changed_in_one_interval_travel_in_one_batch()
    {
        using var stack = new ProfilesStack();
        var (_, first) = stack.SignInGuest();
        var (_, second) = stack.SignInGuest();
        var roomSocket = stack.ConnectRoom();
        var room = stack.OnClient(() => new CvnProfilesServer(roomSocket));
        var a = Shape(new ObservableServerProfile(first));
        var b = Shape(new ObservableServerProfile(second));
        Assert.True(stack.Fill(done => room.FillProfileValues(a, done, roomSocket)).Ok);
        Assert.True(stack.Fill(done => room.FillProfileValues(b, done, roomSocket)).Ok);
        // Several windows pass without a change. Filling sets values too, and this shows that it
        // does not count as a change to send.
        Thread.Sleep(300);
        Assert.Empty(stack.Batches); // nothing changed, nothing sent

        stack.OnClient(() =>
        {
            // The three changes share one OnClient call so that no window can close between them.
            // Gold is written twice, and the master must end up with the later value, 2.
            a.Get<ObservableInt>(Gold)!.Value = 1;
            a.Get<ObservableInt>(Gold)!.Value = 2;
            b.Get<ObservableString>(DisplayName)!.Value = "bee";
        });
        ProfilesStack.Until(() => stack.OnMaster(() => stack.Module.GetProfileByUserId(second)!.Get<ObservableString>(DisplayName)!.Value) == "bee",
            "the second profile's change did not arrive");
        Assert.Equal(2, stack.OnMaster(() => stack.Module.GetProfileByUserId(first)!.Get<ObservableInt>(Gold)!.Value));
        // Leaves time for a stray second batch to arrive, as Single would otherwise pass too
        // early.
        Thread.Sleep(300);
        Assert.Single(stack.Batches);
    }

    [Fact]
    public void A_connection_without_the_permission_is_refused_and_its_updates_are_dropped()
    {
        using var stack = new ProfilesStack();
        var (_, userId) = stack.SignInGuest();
        // Opened before the refused requests, because the checks below look for the lines they
        // cause.
        using var log = new LogCapture("BatchRecordingProfilesModule");

        // A null key gives a room connection without the permission, whereas the plain ConnectRoom
        // call used elsewhere gives one that holds it.
        var intruder = stack.ConnectRoom(permissionKey: null);
        var room = stack.OnClient(() => new CvnProfilesServer(intruder));
        var (ok, error) = stack.Fill(done => room.FillProfileValues(Shape(new ObservableServerProfile(userId)), done, intruder));
        Assert.False(ok);
        // The fill's callback passes on a general text, so the raw request on the next line is
        // needed to see the actual status.
        Assert.Equal("Unknown error", error);
        Assert.Equal(ResponseStatus.Unauthorized, stack.Request(intruder, CvnOpCodes.ServerFillInProfileValues, System.Text.Encoding.UTF8.GetBytes(userId)).Status);

        // A hand-made batch: gold 999 for the user.
        var forged = Shape(new ObservableServerProfile(userId));
        // Setting the value on a local profile makes GetUpdates yield genuine update bytes, so the
        // batch differs from a real one in nothing but its sender.
        forged.Get<ObservableInt>(Gold)!.Value = 999;
        var batch = new MemoryStream();
        using (var writer = new EndianBinaryWriter(EndianBitConverter.Big, batch))
        {
            var updates = forged.GetUpdates();
            // A batch is a big-endian count of profiles and, for each, the user id, the length of
            // its updates and the update bytes. Here the count is 1.
            writer.Write(1);
            writer.Write(userId);
            writer.Write(updates.Length);
            writer.Write(updates);
        }
        // This message gets no answer, so the master's log is what tells the test that it has been
        // handled.
        stack.OnClient(() => intruder.SendMessage(CvnOpCodes.ServerUpdateProfileValues, batch.ToArray()));

        // The same batch from a room that holds the permission goes through; the forged one never did.
        var roomSocket = stack.ConnectRoom();
        // The refusal is logged once the forged batch was handled: only then does its absence prove anything.
        Assert.True(log.WaitFor(LogLevel.Error, "Master server received an update for a profile, but peer who tried to update it did not have sufficient permissions", ProfilesStack.Wait));
        Assert.Equal(100, stack.OnMaster(() => stack.Module.GetProfileByUserId(userId)!.Get<ObservableInt>(Gold)!.Value));
        Assert.True(log.Has(LogLevel.Error, "Master server received an update for a profile, but peer who tried to update it did not have sufficient permissions"));
        Assert.True(log.Has(LogLevel.Error, "Master server received a request to get a profile, but peer who tried to update it did not have sufficient permissions"));
        // The same bytes are accepted on this connection, which shows that the permission decided
        // the refusal and not a malformed batch.
        stack.OnClient(() => roomSocket.SendMessage(CvnOpCodes.ServerUpdateProfileValues, batch.ToArray()));
        ProfilesStack.Until(() => stack.OnMaster(() => stack.Module.GetProfileByUserId(userId)!.Get<ObservableInt>(Gold)!.Value) == 999,
            "the permitted room's batch was not applied");
    }

    [Fact]
    public void Stored_values_survive_a_master_restart()
    {
        // Declared outside both stacks so that the folder outlives the first master and is deleted
        // after the second.
        using var data = new TempFolder();
        string userId;
        using (var stack = new ProfilesStack(data: data))
        {
            // The same device name is used after the restart, and signing in with it must lead
            // back to the same account and so to the same profile.
            var (player, id) = stack.SignInGuest("restart-device");
            userId = id;
            var client = stack.OnClient(() => new CvnProfilesClient(player));
            var mine = Shape(new ObservableProfile());
            Assert.True(stack.Fill(done => client.FillInProfileValues(mine, done)).Ok);

            var roomSocket = stack.ConnectRoom();
            var room = stack.OnClient(() => new CvnProfilesServer(roomSocket));
            var theirs = Shape(new ObservableServerProfile(userId));
            Assert.True(stack.Fill(done => room.FillProfileValues(theirs, done, roomSocket)).Ok);
            stack.OnClient(() =>
            {
                // The three changes are made in one call and so travel together. Waiting for gold
                // alone is then enough to know that the others have reached the master.
                theirs.Get<ObservableInt>(Gold)!.Value = 250;
                theirs.Get<ObservableString>(DisplayName)!.Value = "Zo";
                theirs.Get<ObservableListString>(Items)!.Add("boots");
            });
            ProfilesStack.Until(() => mine.Get<ObservableInt>(Gold)!.Value == 250, "the change did not reach the client");
            // The master stops well inside the save's quiet time: stopping saves what is pending.
        }

        using (var stack = new ProfilesStack(data: data))
        {
            var (player, id) = stack.SignInGuest("restart-device");
            // Checked first, because a new account would start from the defaults and make the
            // comparisons below meaningless.
            Assert.Equal(userId, id);
            var client = stack.OnClient(() => new CvnProfilesClient(player));
            var mine = Shape(new ObservableProfile());
            Assert.True(stack.Fill(done => client.FillInProfileValues(mine, done)).Ok);
            Assert.Equal(250, mine.Get<ObservableInt>(Gold)!.Value);
            Assert.Equal("Zo", mine.Get<ObservableString>(DisplayName)!.Value);
            // The stored list comes back as it was: the starter hat is there once and is not added
            // again as a default before the boots.
            Assert.Equal(new string?[] { "starter-hat", "boots" }, mine.Get<ObservableListString>(Items)!.Value);
        }
    }
}
