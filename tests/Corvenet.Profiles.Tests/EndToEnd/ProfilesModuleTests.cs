/*
 * Runs the master's profiles module end to end: guests sign in, rooms connect, and both ask for
 * profile values through requests or the client and server APIs. ProfilesStack hosts the parts;
 * module state is read through OnMaster, and connections and client objects are used through
 * OnClient. Tests that need to steer the store pass recordStore: true, then make its next calls
 * fail or hold them on a TaskCompletionSource, and count Restores and Updates to see what the
 * module attempted. Because saving, restoring and unloading go on in the background, each test
 * waits for a visible effect with Until before it takes the next step.
 */
using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Profiles.Tests;

/// <summary>The master's profiles module against a store that fails on cue, and its memory over sign-ins.</summary>
[Collection(StackCollection.Name)]
public sealed class ProfilesModuleTests
{
    private static readonly ushort Gold = ProfilePropertyOpCodes.gold;

    /// <summary>
    /// Adds the gold property to the given profile and returns that same profile, so it can be used
    /// inline. A receiving profile must have the property first, because incoming entries under
    /// keys it lacks are skipped.
    /// </summary>
    private static ObservableProfile Shape(ObservableProfile profile)
    {
        profile.Add(new ObservableInt(Gold));
        return profile;
    }

    /// <summary>
    /// Looks the profile up on the master. The result is null until a restore has listed the
    /// profile, so callers first wait for the listing or for a successful fill.
    /// </summary>
    private static ObservableServerProfile ListedProfile(ProfilesStack stack, string userId) =>
        stack.OnMaster(() => stack.Module.GetProfileByUserId(userId))!;

    [Fact]
    public void A_failed_restore_is_answered_Failed_at_once_and_never_listed_with_its_defaults()
    {
        using var stack = new ProfilesStack(recordStore: true);
        // Must come before the sign-in, which is what starts the restore.
        stack.Store!.FailNextRestores(1);
        var (player, userId) = stack.SignInGuest();
        // The requests below are meant to meet a restore that has been tried, not one that has yet
        // to begin.
        ProfilesStack.Until(() => !stack.Store.Restores.IsEmpty, "no restore was tried");

        var started = stack.Clock.ElapsedMilliseconds;
        Assert.Equal(ResponseStatus.Failed, stack.Request(player, CvnOpCodes.ClientFillInProfileValues, new byte[4]).Status);
        var room = stack.ConnectRoom();
        Assert.Equal(ResponseStatus.Failed, stack.Request(room, CvnOpCodes.ServerFillInProfileValues, System.Text.Encoding.UTF8.GetBytes(userId)).Status);
        // One budget of 3000 ms covers both requests and the room's connection in between.
        Assert.True(stack.Clock.ElapsedMilliseconds - started < 3000, "the failure was not answered at once");
        Assert.Null(stack.OnMaster(() => stack.Module.GetProfileByUserId(userId)));
        // Nothing built on defaults was written over the user's stored record.
        Assert.Empty(stack.Store.Updates);
    }

    [Fact]
    public async Task A_client_asking_during_the_restore_is_answered_once_it_is_done()
    {
        using var stack = new ProfilesStack(recordStore: true);
        // Asynchronous continuations keep SetResult from running the held restore inline on the
        // test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        stack.Store!.HoldRestores = gate;
        var (player, userId) = stack.SignInGuest();
        var room = stack.ConnectRoom();

        var clientAnswer = Answer();
        var roomAnswer = Answer();
        var (clientLooked, roomLooked) = (Answer(), Answer());
        // An op code hashed from a text that the master is expected to have no handler for, so its
        // reply is an immediate NotHandled.
        var unhandled = "ProfilesModuleTestsLookMarker".ToUint16Hash();
        // Each fill is followed on its connection by a request the master answers at once: the master takes up a
        // connection's messages in order and a fill looks for the profile before it first waits, so once both
        // markers are answered each fill has looked at the profile still being restored.
        stack.OnClient(() =>
        {
            player.SendMessage(CvnOpCodes.ClientFillInProfileValues, new byte[4], Complete(clientAnswer));
            player.SendMessage(unhandled, Complete(clientLooked));
            room.SendMessage(CvnOpCodes.ServerFillInProfileValues, System.Text.Encoding.UTF8.GetBytes(userId), Complete(roomAnswer));
            room.SendMessage(unhandled, Complete(roomLooked));
        });
        Assert.Equal(ResponseStatus.NotHandled, (await clientLooked.Task.WaitAsync(ProfilesStack.Wait)).Status);
        Assert.Equal(ResponseStatus.NotHandled, (await roomLooked.Task.WaitAsync(ProfilesStack.Wait)).Status);
        // Means something only after both markers were answered: by then each fill has been taken
        // up, so an open answer shows that it is waiting.
        Assert.False(clientAnswer.Task.IsCompleted || roomAnswer.Task.IsCompleted, "answered before the profile was restored");

        // The hold is taken away before the gate opens, so a restore that starts later meets no
        // gate while the one already held goes on.
        stack.Store.HoldRestores = null;
        var released = stack.Clock.ElapsedMilliseconds;
        gate.SetResult();
        var (clientStatus, clientData) = await clientAnswer.Task.WaitAsync(ProfilesStack.Wait);
        var (roomStatus, _) = await roomAnswer.Task.WaitAsync(ProfilesStack.Wait);
        Assert.Equal(ResponseStatus.Success, clientStatus);
        Assert.Equal(ResponseStatus.Success, roomStatus);
        Assert.True(stack.Clock.ElapsedMilliseconds - released < 2000, "the answers waited longer than a few looks");
        // The reading profile is given no starting value for gold, so 100 can only have come in
        // the master's answer.
        Assert.Equal(100, ReadGold(clientData));
    }

    /// <summary>
    /// One pending reply. Its continuations run asynchronously, so the thread that delivers the
    /// response does not go on to run the rest of the test.
    /// </summary>
    private static TaskCompletionSource<(ResponseStatus Status, byte[] Data)> Answer() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Turns a response callback into a completed task. A missing response becomes an empty array,
    /// and TrySetResult lets a second call pass without throwing.
    /// </summary>
    private static ResponseCallback Complete(TaskCompletionSource<(ResponseStatus Status, byte[] Data)> answer) =>
        (status, response) => answer.TrySetResult((status, response?.AsBytes() ?? []));

    /// <summary>
    /// Decodes a full-form answer by reading it into a new profile that knows only gold; entries
    /// for other properties are skipped.
    /// </summary>
    private static int ReadGold(byte[] fullForm)
    {
        var profile = Shape(new ObservableProfile());
        profile.FromBytes(fullForm);
        return profile.Get<ObservableInt>(Gold)!.Value;
    }

    [Fact]
    public void A_failed_save_is_retried_and_a_change_made_during_a_save_is_saved_after_it()
    {
        using var stack = new ProfilesStack(module => module.saveProfileDebounceTime = 0.2f, recordStore: true);
        var (_, userId) = stack.SignInGuest();
        var room = stack.ConnectRoom();
        // The fill succeeds only once the profile is restored, which makes the lookup below find
        // it.
        var (status, _) = stack.Request(room, CvnOpCodes.ServerFillInProfileValues, System.Text.Encoding.UTF8.GetBytes(userId));
        Assert.Equal(ResponseStatus.Success, status);
        var profile = ListedProfile(stack, userId);
        var gold = profile.Get<ObservableInt>(Gold)!;

        // Attempts one and two fail and the third gets through, hence the wait for at least three
        // recorded updates.
        stack.Store!.FailNextUpdates(2);
        gold.Value = 5;
        // An attempt is counted when it starts: the third one's write may still be under way.
        ProfilesStack.Until(() => stack.Store.Updates.Count >= 3, "the failed save was not tried again");
        // The count alone does not prove that anything was written, so the value is read back from
        // the store as well.
        ProfilesStack.Until(() => Stored(stack, userId) == 5, "the retried save did not store the change");

        // A save that is under way when a change comes: the change is saved by a save of its own after it.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        stack.Store.HoldUpdates = gate;
        // Taken after 5 is known to be stored, so later saves count from here. With three attempts
        // so far, the change to 6 makes the fourth, which is held, and the change to 7 must make
        // the fifth.
        var before = stack.Store.Updates.Count;
        gold.Value = 6;
        ProfilesStack.Until(() => stack.Store.Updates.Count == before + 1, "the save did not start");
        // The change is taken up before this returns; the save it follows is still held.
        gold.Value = 7;
        // Cleared before the release, so the save that follows for 7 is not held in its turn.
        stack.Store.HoldUpdates = null;
        gate.SetResult();
        ProfilesStack.Until(() => stack.Store.Updates.Count == before + 2, "the later change was not saved");
        ProfilesStack.Until(() => Stored(stack, userId) == 7, "the stored value is not the last one");
    }

    /// <summary>What a fresh profile of the user restores from the master's store.</summary>
    private static int Stored(ProfilesStack stack, string userId)
    {
        // A separate profile for the same user, so reading the store leaves the master's live one
        // alone. It starts at -1, a value no test here saves, so a missing gold cannot pass for a
        // stored one.
        var probe = new ObservableServerProfile(userId);
        probe.Add(new ObservableInt(Gold, -1));
        // Only the accessor is fetched on the master; the restore is waited for on the calling
        // thread, for at most ProfilesStack.Wait.
        stack.OnMaster(() => stack.Module.DatabaseAccessor!).RestoreProfileAsync(probe).Wait(ProfilesStack.Wait);
        return probe.Get<ObservableInt>(Gold)!.Value;
    }

    [Fact]
    public void A_profile_is_reused_while_its_user_comes_back_and_unloaded_after_the_delay()
    {
        // The delay must outlast a sign-out and a sign-in on a loaded machine, or the user is not back in time.
        using var stack = new ProfilesStack(module =>
        {
            module.unloadProfileAfter = 5f;
            // The test waits for a message the module logs at Debug, so the level has to let it
            // through.
            module.logLevel = LogLevel.Debug;
        }, recordStore: true);
        // Opened before the first departure, so the line about the kept profile cannot be written
        // before anyone listens.
        using var log = new Scalo.TestSupport.LogCapture(stack.Module.GetType().Name);
        var (first, userId) = stack.SignInGuest("unload-device");
        // The sign-in answers before the restore has listed the profile.
        ProfilesStack.Until(() => stack.OnMaster(() => stack.Module.GetProfileByUserId(userId)) != null, "the profile was not loaded");
        var profile = ListedProfile(stack, userId);

        // Leaves and comes back inside the delay: the same profile, no second restore.
        stack.OnClient(() => first.Close(false));
        // Without this wait the second sign-in could be handled before the departure, and the user
        // would never have been away.
        ProfilesStack.Until(() => stack.OnMaster(() => !stack.Module.AuthModule!.IsUserLoggedInById(userId)), "the master did not see the user leave");
        var (second, againId) = stack.SignInGuest("unload-device");
        Assert.Equal(userId, againId);
        // The first departure's unload comes due and finds the user back.
        Assert.True(log.WaitFor(LogLevel.Debug, "Kept the profile of user " + userId, ProfilesStack.Wait), "the first departure's unload did not run");
        Assert.Same(profile, ListedProfile(stack, userId));
        // Two sign-ins but one restore: the second was served from the profile still in memory.
        Assert.Single(stack.Store!.Restores);
        Assert.Same(profile, stack.OnMaster(() => stack.Module.Profiles.Single()));
        var client = stack.OnClient(() => new CvnProfilesClient(second));
        // The kept profile must also serve the new connection, not merely stay listed.
        Assert.True(stack.Fill(done => client.FillInProfileValues(Shape(new ObservableProfile()), done)).Ok);

        // Leaves for good: out of memory once the delay has passed.
        stack.OnClient(() => second.Close(false));
        // The limit of 20 seconds leaves ample room for the unload delay of 5 set above.
        ProfilesStack.Until(() => stack.OnMaster(() => stack.Module.GetProfileByUserId(userId)) == null,
            "the profile stayed in memory after its user left", seconds: 20);
    }

    [Fact]
    public void A_player_who_leaves_while_the_profile_is_restored_has_it_unloaded_after_the_delay()
    {
        using var stack = new ProfilesStack(module => module.unloadProfileAfter = 0.3f, recordStore: true);
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        stack.Store!.HoldRestores = gate;
        var (player, userId) = stack.SignInGuest();
        // The player may leave only once the restore has begun; the gate then keeps it unfinished
        // until the master has seen the departure.
        ProfilesStack.Until(() => !stack.Store.Restores.IsEmpty, "no restore was tried");

        stack.OnClient(() => player.Close(false));
        ProfilesStack.Until(() => stack.OnMaster(() => !stack.Module.AuthModule!.IsUserLoggedInById(userId)), "the master did not see the user leave");
        stack.Store.HoldRestores = null;
        gate.SetResult();

        // All three must hold in the same look: the user cannot be found, no second restore was
        // tried, and the module lists no profile at all.
        ProfilesStack.Until(() => stack.OnMaster(() => stack.Module.GetProfileByUserId(userId)) == null && stack.Store.Restores.Count == 1
                                  && stack.OnMaster(() => stack.Module.Profiles.Count()) == 0,
            "the profile of a user who left during its restore stayed in memory");
    }

    [Fact]
    public async Task Stopping_waits_for_a_save_that_is_under_way()
    {
        using var stack = new ProfilesStack(module => module.saveProfileDebounceTime = 0.05f, recordStore: true);
        var (_, userId) = stack.SignInGuest();
        ProfilesStack.Until(() => stack.OnMaster(() => stack.Module.GetProfileByUserId(userId)) != null, "the profile was not loaded");
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        stack.Store!.HoldUpdates = gate;
        var gold = ListedProfile(stack, userId).Get<ObservableInt>(Gold)!;
        stack.OnMaster(() => gold.Value = 41);
        // The save has started and is stuck on the gate, so the stop below has something to wait
        // for.
        ProfilesStack.Until(() => stack.Store.Updates.Count == 1, "the save did not start");

        // Released from another thread while the stop waits; a stop that does not wait returns first.
        var released = new TaskCompletionSource<long>();
        _ = Task.Run(async () =>
        {
            // Gives the stop time to begin waiting before the save is let go.
            await Task.Delay(400);
            stack.Store.HoldUpdates = null;
            // The time is noted before the gate opens, so a stop that waited cannot return
            // earlier. Released at 1400, a return at 1400 or 1450 passes, while one at 1005 shows
            // that it did not wait.
            released.SetResult(stack.Clock.ElapsedMilliseconds);
            gate.SetResult();
        });
        // The clock is read in the same master call, directly after FlushSaves, so the trip back
        // to the test thread is not counted.
        var returned = stack.OnMaster(() =>
        {
            stack.Module.FlushSaves();
            return stack.Clock.ElapsedMilliseconds;
        });

        var releasedAt = await released.Task.WaitAsync(ProfilesStack.Wait);
        Assert.True(returned >= releasedAt, $"the stop returned at {returned} ms, before the save ended at {releasedAt} ms");
        // Waiting is not enough: the change that was held must also have reached the store.
        Assert.Equal(41, Stored(stack, userId));
    }

    [Fact]
    public void Without_time_to_wait_both_fills_are_answered_at_once_even_for_a_ready_profile()
    {
        using var stack = new ProfilesStack(module => module.timeToWaitProfile = 0);
        var (player, userId) = stack.SignInGuest();
        // The profile is in memory before anyone asks, so the refusals come from the zero wait and
        // not from a missing profile. The client is told NotFound and the room Failed.
        ProfilesStack.Until(() => stack.OnMaster(() => stack.Module.GetProfileByUserId(userId)) != null, "the profile was not loaded");
        var room = stack.ConnectRoom();
        Assert.Equal(ResponseStatus.NotFound, stack.Request(player, CvnOpCodes.ClientFillInProfileValues, new byte[4]).Status);
        Assert.Equal(ResponseStatus.Failed, stack.Request(room, CvnOpCodes.ServerFillInProfileValues, System.Text.Encoding.UTF8.GetBytes(userId)).Status);
    }

    [Fact]
    public void A_room_asking_for_a_user_who_is_not_in_memory_is_answered_Failed_after_the_wait()
    {
        using var stack = new ProfilesStack(module => module.timeToWaitProfile = 600);
        var room = stack.ConnectRoom();
        var roomApi = stack.OnClient(() => new CvnProfilesServer(room));
        var started = stack.Clock.ElapsedMilliseconds;
        var (ok, error) = stack.Fill(done => roomApi.FillProfileValues(new ObservableServerProfile("nobody-here"), done, room));
        Assert.False(ok);
        Assert.Equal("Unknown error", error);
        // The lower bound sits a little under the configured 600 to allow for timer rounding; the
        // upper one only catches a fill that hangs.
        Assert.InRange(stack.Clock.ElapsedMilliseconds - started, 500, 5000);
    }

    [Fact]
    public void A_client_that_is_not_signed_in_is_refused()
    {
        using var stack = new ProfilesStack();
        // Connected but never signed in, so the master has no user to find a profile for.
        var socket = stack.Connect();
        var client = stack.OnClient(() => new CvnProfilesClient(socket));
        var (ok, error) = stack.Fill(done => client.FillInProfileValues(Shape(new ObservableProfile()), done));
        Assert.False(ok);
        Assert.Equal("Unknown error", error);
        Assert.False(stack.OnClient(() => client.HasProfile));

        stack.OnClient(() => socket.Close(false));
        // The close must be visible on the client side first, because the next fill is expected to
        // fail for the lost connection and report a different text than the refusal did.
        ProfilesStack.Until(() => stack.OnClient(() => !socket.IsConnected), "did not close");
        Assert.Equal((false, "Not connected"), stack.Fill(done => client.FillInProfileValues(Shape(new ObservableProfile()), done)));
    }
}
