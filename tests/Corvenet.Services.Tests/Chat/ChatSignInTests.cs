/*
 * Runs the chat on a master started with accounts and follows what signing in and out does to a
 * connection's chat identity. The tests act through ChatRig clients, then look at the server's own
 * user and channel tables through ChatMaster.Read. Leaving the chat is awaited by polling, because
 * it need not be finished when the triggering call returns.
 */
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Services.Chat;
using Corvenet.Services.Tests.Support;

namespace Corvenet.Services.Tests.Chat;

/// <summary>With the toolkit's accounts module on the master, signing in enters the chat under the account name.</summary>
[Collection(StackCollection.Name)]
public sealed class ChatSignInTests : IDisposable
{
    private readonly ChatMaster _master = ChatMaster.Start(withAuth: true);
    private readonly List<ChatRig> _rigs = new();

    public void Dispose()
    {
        foreach (var rig in _rigs)
            rig.Dispose();
        _master.Dispose();
    }

    private ChatRig Rig()
    {
        var rig = _master.Connect();
        _rigs.Add(rig);
        return rig;
    }

    /// <summary>
    /// Starts the sign-in on the rig's loop and blocks the test thread until the callback reports.
    /// A null account fails the test with the error text as its message; otherwise the returned
    /// name is the one the chat should use.
    /// </summary>
    private static string SignInAsGuest(ChatRig rig)
    {
        var answer = new TaskCompletionSource<(AccountInfoPacket?, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        rig.Loop.Invoke(() => rig.Auth.SignInAsGuest((account, error) => answer.TrySetResult((account, error))));
        Assert.True(answer.Task.Wait(TimeSpan.FromSeconds(30)), "the sign-in was never answered");
        var (account, error) = answer.Task.Result;
        Assert.True(account != null, error);
        return account.Username;
    }

    [Fact]
    public void A_signed_in_user_is_a_chat_user_under_his_account_name_until_he_signs_out()
    {
        var guest = Rig();
        var name = SignInAsGuest(guest);
        var friend = Rig();
        Assert.Equal((true, ""), friend.Pick("Friend"));

        // The refusal quotes the account name, which proves that signing in alone identified the
        // connection, without any pick.
        Assert.Equal((false, "You're already identified as: " + name), guest.Pick("Someone"));
        Assert.Equal((true, ""), friend.Send(ChatMessageType.PrivateMessage, name, "hello guest"));
        Assert.Equal(("Friend", "hello guest"), Sender(guest.NextMessage()));
        Assert.Equal((true, ""), guest.Join("lobby1"));

        // Signed out by server code, which leaves the connection open (a client's sign-out also closes it).
        _master.Auth!.SignOut(name);
        // Waiting here matters: until the name is gone, the next request could still be accepted
        // under the old identity.
        Assert.True(WaitGone(name), "the signed-out user stayed in the chat");
        // Signed out, the connection speaks for no one: its old name may be taken by someone else now.
        Assert.Equal((ResponseStatus.Unauthorized, "Chat cannot identify you"), guest.RawMessage(
            new ChatMessagePacket { MessageType = ChatMessageType.PrivateMessage, Receiver = "Friend", Message = "still me?" }));
        Assert.Equal((true, ""), guest.Pick("Returned"));
        // The guest was the sole member of lobby1, so the channel must vanish with his sign-out.
        // Picking a new name must not bring it back.
        Assert.False(_master.Read(chat => chat.ChatChannels.ContainsKey("lobby1")));
    }

    [Fact]
    public void A_user_who_picked_a_name_and_then_signs_in_is_renamed_to_his_account_name()
    {
        var rig = Rig();
        Assert.Equal((true, ""), rig.Pick("Picked"));
        Assert.Equal((true, ""), rig.Join("lobby1"));

        var name = SignInAsGuest(rig);

        Assert.True(WaitGone("Picked"));
        // The keys are copied to an array inside Read, so the comparison works on a snapshot.
        // Exactly one name may remain: a second entry would mean he was added again instead of
        // renamed.
        Assert.Equal(new[] { name }, _master.Read(chat => chat.ChatUsers.Keys.ToArray()));
        // The channel membership has to survive the renaming and carry the new name.
        Assert.Equal(new[] { name }, _master.Read(chat => chat.ChatChannels["lobby1"].Users.Select(u => u.Username).ToArray()));
    }

    private static (string, string) Sender(ChatMessagePacket message) => (message.Sender, message.Message);

    /// <summary>
    /// Checks every 10 ms for up to 20 s of real time and returns false on timeout, leaving the
    /// failure to the caller's assertion.
    /// </summary>
    private bool WaitGone(string name)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            if (!_master.Read(chat => chat.ChatUsers.ContainsKey(name)))
                return true;
            Thread.Sleep(10);
        }
        return false;
    }
}
