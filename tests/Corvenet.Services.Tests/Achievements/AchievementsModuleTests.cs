/*
 * Drives the master's achievement requests over real client connections and checks three things:
 * the progress a player's profile shows, the status of each answer, and the announcements its
 * inbox receives. Each test builds a ServicesStack with a few definitions, signs in a player,
 * sends updates through Send and reads the result back through Progress or Check. Progress fetches
 * the profile anew on each call, so it shows what the master holds and not a client's cached copy.
 * An Inbox has to be opened before sign-in to catch announcements from the start.
 */
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Services.Achievements;

namespace Corvenet.Services.Tests.Achievements;

/// <summary>The master's achievements through the real profiles module over its embedded store.</summary>
[Collection(StackCollection.Name)]
public sealed class AchievementsModuleTests
{
    private static AchievementData[] Definitions(params (string Id, int Target)[] definitions) =>
        definitions.Select(d => new AchievementData { id = d.Id, value = d.Target }).ToArray();

    /// <summary>
    /// The defaults serve callers that need less: a check sends only the id, and an update without
    /// a username names nobody.
    /// </summary>
    private static UpdateAchievementProgressPacket Update(string id, int value = 0, string username = "") =>
        new() { id = id, value = value, username = username };

    /// <summary>The player's achievements as the master serves its profile to the player's client.</summary>
    private static (string Id, int Current, int Max, long End)[] Progress(ServicesStack stack, Player player)
    {
        var (status, data) = stack.Request(player.Socket, CvnOpCodes.ClientFillInProfileValues, new byte[4]);
        Assert.Equal(ResponseStatus.Success, status);
        var profile = new ObservableProfile();
        // The list is added before the bytes are read, so that the profile has a property to read
        // them into and Get can find it by its key.
        profile.Add(new ObservableAchievements());
        profile.FromBytes(data);
        return profile.Get<ObservableAchievements>(ProfilePropertyOpCodes.achievements)!
            .Select(e => (e.id, e.currentValue, e.maxValue, e.endTime)).ToArray();
    }

    private static ResponseStatus Send(ServicesStack stack, Player player, UpdateAchievementProgressPacket update) =>
        stack.Request(player.Socket, CvnOpCodes.ClientUpdateAchievementProgress, update).Status;

    /// <summary>The answer to a check, its payload in hexadecimal.</summary>
    private static (ResponseStatus Status, string Data) Check(ServicesStack stack, IClientSocket socket, string id)
    {
        // The check reuses the update packet with value 0. Its payload is one byte, compared below
        // as "00" while the target is unmet and "01" once it is met.
        var (status, data) = stack.Request(socket, CvnOpCodes.ClientCheckAchievementProgress, Update(id));
        return (status, Convert.ToHexString(data));
    }

    /// <summary>
    /// Walks one achievement with target 3 through 0, 2 and 4, then tries to move it further. The
    /// second definition stays untouched, which shows that updates do not spill over to other
    /// entries.
    /// </summary>
    [Fact]
    public void Progress_reaches_an_achievement_once_and_announces_it_once()
    {
        using var stack = new ServicesStack(achievements: Definitions(("a", 3), ("b", 1)));
        Inbox inbox = null!;
        var player = stack.SignInWithProfile(beforeSignIn: socket => inbox = Inbox.Open(stack, socket));
        Assert.Equal([("a", 0, 3, 0L), ("b", 0, 1, 0L)], Progress(stack, player));
        Assert.Equal((ResponseStatus.Success, "00"), Check(stack, player.Socket, "a"));

        // 2 of 3 is short of the target, so the update succeeds but announces nothing.
        Assert.Equal(ResponseStatus.Success, Send(stack, player, Update("a", 2)));
        Assert.Empty(inbox.Obtained);
        // The end time is in whole Unix seconds taken from the real clock, so it is bracketed by
        // readings from either side of the request.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.Equal(ResponseStatus.Success, Send(stack, player, Update("a", 2)));
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var reached = Progress(stack, player)[0];
        // 2 + 2 gives 4 against a target of 3: progress is not cut back to the target.
        Assert.Equal(("a", 4, 3), (reached.Id, reached.Current, reached.Max));
        Assert.InRange(reached.End, before, after);
        Assert.Equal((ResponseStatus.Success, "01"), Check(stack, player.Socket, "a"));

        // A met achievement is answered and left as it is.
        Assert.Equal(ResponseStatus.Success, Send(stack, player, Update("a", 5)));
        // Adding 5 would have made 9. Comparing the whole tuple also shows that the end time was
        // not stamped again.
        Assert.Equal(reached, Progress(stack, player)[0]);
        // The push goes out before the answer of the update that reached the target, on the same ordered connection.
        Assert.Equal(["a"], inbox.Obtained);
    }

    /// <summary>
    /// Covers updates and checks for both refusals. The stranger asks for an achievement that does
    /// exist, so its Unauthorized answers come from the missing sign-in and not from the id.
    /// </summary>
    [Fact]
    public void Requests_are_refused_for_unknown_achievements_and_for_connections_not_signed_in()
    {
        using var stack = new ServicesStack(achievements: Definitions(("a", 3)));
        var player = stack.SignInWithProfile();
        var stranger = stack.Connect();

        Assert.Equal(ResponseStatus.NotFound, Send(stack, player, Update("undefined", 1)));
        Assert.Equal(ResponseStatus.NotFound, Check(stack, player.Socket, "undefined").Status);
        Assert.Equal(ResponseStatus.Unauthorized, stack.Request(stranger, CvnOpCodes.ClientUpdateAchievementProgress, Update("a", 1)).Status);
        Assert.Equal(ResponseStatus.Unauthorized, Check(stack, stranger, "a").Status);
        // The refused requests left the one defined entry at zero and added no entry for the
        // undefined id.
        Assert.Equal([("a", 0, 3, 0L)], Progress(stack, player));
    }

    [Fact]
    public void An_update_moves_only_the_senders_own_progress_whatever_user_it_names()
    {
        using var stack = new ServicesStack(achievements: Definitions(("a", 3)));
        var sender = stack.SignInWithProfile();
        var other = stack.SignInWithProfile();
        // The name is looked up on the master's loop, where the stack runs its work, and not from
        // the test thread.
        var otherName = stack.OnLoop(() => stack.Auth!.GetLoggedInUserById(other.UserId)!.Username);

        Assert.Equal(ResponseStatus.Success, Send(stack, sender, Update("a", 1, username: otherName)));
        Assert.Equal([("a", 1, 3, 0L)], Progress(stack, sender));
        Assert.Equal([("a", 0, 3, 0L)], Progress(stack, other));
    }

    [Fact]
    public void Progress_survives_a_restart_is_not_announced_again_and_a_later_definition_is_announced_when_reached()
    {
        // Both stacks keep their data in this folder. It is declared first so that it is disposed
        // last, after the second stack has let go of it.
        using var data = new Scalo.TestSupport.TempFolder();
        (string, int, int, long) reached;
        // The block disposes the first master before the second one opens the same store.
        using (var first = new ServicesStack(achievements: Definitions(("a", 3), ("b", 1)), data: data))
        {
            var player = first.SignInWithProfile("the-phone");
            Assert.Equal(ResponseStatus.Success, Send(first, player, Update("a", 3)));
            reached = Progress(first, player)[0];
        }

        using var second = new ServicesStack(achievements: Definitions(("a", 3), ("b", 1), ("c", 1)), data: data);
        Inbox inbox = null!;
        // Signing in with the same "the-phone" brings back the player of the first run, and the
        // inbox is open before the stored profile is loaded.
        var again = second.SignInWithProfile("the-phone", socket => inbox = Inbox.Open(second, socket));
        // The stored entry keeps its progress and end time, while the definition that is new to
        // this master appears at zero.
        Assert.Equal([reached, ("b", 0, 1, 0L), ("c", 0, 1, 0L)], Progress(second, again));
        Assert.Empty(inbox.Obtained);

        Assert.Equal(ResponseStatus.Success, Send(second, again, Update("c", 1)));
        // Only "c" is listed, so "a", met before the restart, was not announced a second time.
        Assert.Equal(["c"], inbox.Obtained);
        var c = Progress(second, again)[2];
        Assert.Equal(("c", 1, 1), (c.Item1, c.Item2, c.Item3));
        Assert.NotEqual(0, c.Item4);
    }
}
