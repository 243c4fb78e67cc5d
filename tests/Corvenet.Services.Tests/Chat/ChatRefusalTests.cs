/*
 * Drives one in-process master through ChatRig connections and compares the answers with exact
 * statuses and texts. One test runs a table of refusals in order against two shared users; the
 * others cover the message rate, the channel limit and a payload that cannot be read. Time is
 * moved by hand through the master's Clock, so the rate tests don't sleep. Rigs made through the
 * Rig helper are recorded and disposed before the master.
 */
using System.Text;
using Corvenet.Core;
using Corvenet.Services.Chat;
using Corvenet.Services.Tests.Support;

namespace Corvenet.Services.Tests.Chat;

/// <summary>Every refusal of the chat's requests, each with its status and exact text, against one real master.</summary>
[Collection(StackCollection.Name)]
public sealed class ChatRefusalTests : IDisposable
{
    /// <summary>
    /// The two words given here are what the "Mr-Heck" and "darn-room" rows run into; changing them
    /// changes the reason those names are refused.
    /// </summary>
    private readonly ChatMaster _master = ChatMaster.Start("darn, heck");
    private readonly List<ChatRig> _rigs = new();

    public void Dispose()
    {
        foreach (var rig in _rigs)
            rig.Dispose();
        _master.Dispose();
    }

    /// <summary>
    /// Without a name the connection stays unidentified. The rig is recorded before the name is
    /// picked, so a failing assertion here still leaves it to Dispose.
    /// </summary>
    private ChatRig Rig(string? name = null)
    {
        var rig = _master.Connect();
        _rigs.Add(rig);
        if (name != null)
            Assert.Equal((true, ""), rig.Pick(name));
        return rig;
    }

    /// <summary>
    /// Sends a string payload and decodes the answer's bytes as UTF-8, giving a pair that compares
    /// directly with an expected status and text.
    /// </summary>
    private static (ResponseStatus, string) Text(ChatRig rig, ushort opCode, string payload)
    {
        var (status, data) = rig.Raw(opCode, payload);
        return (status, Encoding.UTF8.GetString(data));
    }

    /// <summary>
    /// Sender stays unset, so the answer rests on who the connection is known to be and not on a
    /// name written in the packet.
    /// </summary>
    private static (ResponseStatus, string) Message(ChatRig rig, ChatMessageType type, string receiver, string text) =>
        rig.RawMessage(new ChatMessagePacket { MessageType = type, Receiver = receiver, Message = text });

    [Fact]
    public void Each_request_refuses_with_its_status_and_text()
    {
        // The stranger must stay nameless for the whole table: the pick rows are all refused, and
        // the "unidentified" rows need that. A pick that wrongly succeeded would also upset the
        // rows after it.
        var stranger = Rig();
        var a = Rig("A");
        // Joining is enough to make this A's local channel: rows that send with an empty receiver
        // rely on it, and so does the "join a second time" row.
        Assert.Equal((true, ""), a.Join("lobby1"));
        var chat = _master.Chat;
        var failed = ResponseStatus.Failed;
        const string cannotIdentify = "Chat cannot identify you";

        // Run is a delegate, so nothing is sent until the loop reaches the row, and rows see what
        // earlier ones left behind. The first row switches picking off and restores it in a
        // finally, or the later pick rows would meet that refusal instead of their own. The last
        // row takes A out of lobby1 and has to stay last, because earlier rows need A in it.
        // Lengths are tested just past their limits: 204 units is refused where 203 (200 plus
        // "...") passes.
        var table = new (string Case, Func<(ResponseStatus, string)> Run, ResponseStatus Status, string Text)[]
        {
            ("pick while picking is off", () => { chat.allowUsernamePicking = false; try { return Text(stranger, CvnOpCodes.PickUsername, "Zed"); } finally { chat.allowUsernamePicking = true; } },
                failed, "Username picking is disabled"),
            ("pick a name with a space", () => Text(stranger, CvnOpCodes.PickUsername, "Z ed"), failed, "Username cannot contain whitespaces"),
            ("pick a name with a tab", () => Text(stranger, CvnOpCodes.PickUsername, "Z\ted"), failed, "Username cannot contain whitespaces"),
            ("pick a name with a right-to-left override", () => Text(stranger, CvnOpCodes.PickUsername, "Z\u202Eed"), failed, "Username cannot contain control characters"),
            ("pick a name with an escape", () => Text(stranger, CvnOpCodes.PickUsername, "Z\u001b[31med"), failed, "Username cannot contain control characters"),
            ("pick an empty name", () => Text(stranger, CvnOpCodes.PickUsername, ""), failed, "Username cannot be empty"),
            ("pick 25 characters", () => Text(stranger, CvnOpCodes.PickUsername, new string('z', 25)), failed, "Username is too long"),
            ("pick a listed word", () => Text(stranger, CvnOpCodes.PickUsername, "Mr-Heck"), failed, "Username contains a forbidden word"),
            ("pick admin", () => Text(stranger, CvnOpCodes.PickUsername, "admin"), failed, "This username is reserved"),
            ("pick ADMIN", () => Text(stranger, CvnOpCodes.PickUsername, "ADMIN"), failed, "This username is reserved"),
            ("pick a full-width admin", () => Text(stranger, CvnOpCodes.PickUsername, "\uFF21\uFF44\uFF4D\uFF49\uFF4E"), failed, "This username is reserved"),
            ("pick admin with a Cyrillic A", () => Text(stranger, CvnOpCodes.PickUsername, "\u0410dmin"), failed, "This username is reserved"),
            ("pick ADMIN with a Greek I and M", () => Text(stranger, CvnOpCodes.PickUsername, "AD\u039C\u0399N"), failed, "This username is reserved"),
            ("pick a name with markup", () => Text(stranger, CvnOpCodes.PickUsername, "<b>Zed</b>"), failed, "Username cannot contain < or >"),
            ("pick a second name", () => Text(a, CvnOpCodes.PickUsername, "Ann"), failed, "You're already identified as: A"),
            ("pick a taken name", () => Text(stranger, CvnOpCodes.PickUsername, "A"), failed, "There's already a user who has the same username"),

            ("join unidentified", () => Text(stranger, CvnOpCodes.JoinChannel, "lobby1"), ResponseStatus.Unauthorized, cannotIdentify),
            ("leave unidentified", () => Text(stranger, CvnOpCodes.LeaveChannel, "lobby1"), ResponseStatus.Unauthorized, cannotIdentify),
            ("list channels unidentified", () => Text(stranger, CvnOpCodes.GetCurrentChannels, ""), ResponseStatus.Unauthorized, cannotIdentify),
            ("message unidentified", () => Message(stranger, ChatMessageType.ChannelMessage, "lobby1", "hi"), ResponseStatus.Unauthorized, cannotIdentify),
            ("list members unidentified", () => Text(stranger, CvnOpCodes.GetUsersInChannel, "lobby1"), ResponseStatus.Unauthorized, cannotIdentify),
            ("set local unidentified", () => Text(stranger, CvnOpCodes.SetDefaultChannel, "lobby1"), ResponseStatus.Unauthorized, cannotIdentify),

            ("join a name of 4", () => Text(a, CvnOpCodes.JoinChannel, "abcd"), failed, "Failed to join a channel \"abcd\""),
            ("join a name of 26", () => Text(a, CvnOpCodes.JoinChannel, new string('c', 26)), failed, "Failed to join a channel \"" + new string('c', 26) + "\""),
            ("join a name with a listed word", () => Text(a, CvnOpCodes.JoinChannel, "darn-room"), failed, "Failed to join a channel \"darn-room\""),
            ("join a second time", () => Text(a, CvnOpCodes.JoinChannel, "lobby1"), failed, "Failed to join a channel \"lobby1\""),
            ("set local to a name of 4", () => Text(a, CvnOpCodes.SetDefaultChannel, "abcd"), failed, "This channel is forbidden"),
            ("set local to a name of 26", () => Text(a, CvnOpCodes.SetDefaultChannel, new string('c', 26)), failed, "This channel is forbidden"),
            ("list members of a name of 4", () => Text(a, CvnOpCodes.GetUsersInChannel, "abcd"), failed, "This channel is forbidden"),
            ("list members of a name of 26", () => Text(a, CvnOpCodes.GetUsersInChannel, new string('c', 26)), failed, "This channel is forbidden"),
            ("leave an unknown channel", () => Text(a, CvnOpCodes.LeaveChannel, "nowhere1"), failed, "This channel does not exist"),

            ("message an absent user", () => Message(a, ChatMessageType.PrivateMessage, "Nobody", "hi"), failed, "User 'Nobody' is not online"),
            ("message a channel one is not in", () => { Rig("B").Join("other1"); return Message(a, ChatMessageType.ChannelMessage, "other1", "hi"); },
                failed, "You're not in the 'other1' channel"),
            ("message of type 0", () => Message(a, ChatMessageType.Unknown, "lobby1", "hi"), ResponseStatus.NotHandled, "Invalid message"),
            ("message of 204 units", () => Message(a, ChatMessageType.ChannelMessage, "", new string('m', 204)), failed, "Message is too long"),
            ("message of 203 units", () => Message(a, ChatMessageType.ChannelMessage, "", new string('m', 200) + "..."), ResponseStatus.Success, ""),
            ("message without receiver after leaving the local channel",
                () => { Text(a, CvnOpCodes.LeaveChannel, "lobby1"); return Message(a, ChatMessageType.ChannelMessage, "", "hi"); },
                failed, "No channel is set to be your local channel"),
        };

        // Mismatches are gathered instead of asserted one by one, so a single run reports every
        // wrong row by its case name.
        var wrong = new List<string>();
        foreach (var row in table)
        {
            // Each row starts with a fresh rate window, so only the rate rows below meet the limit.
            _master.Clock.Advance(TimeSpan.FromMinutes(1));
            // The clock has to move before the row runs, since some rows send messages as part of
            // their own set-up.
            var got = row.Run();
            if (got != (row.Status, row.Text))
                wrong.Add($"{row.Case}: expected {row.Status} \"{row.Text}\", got {got.Item1} \"{got.Item2}\"");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void The_sixth_message_inside_the_window_is_refused_and_goes_nowhere_and_one_after_the_window_goes_through()
    {
        var a = Rig("A");
        var b = Rig("B");
        Assert.Equal((true, ""), a.Join("lobby1"));
        Assert.Equal((true, ""), b.Join("lobby1"));

        // On the master's clock the five messages go out at 0, 0.9, 1.8, 2.7 and 3.6 s, and the
        // last advance leaves it at 4.5 s.
        for (var i = 1; i <= 5; i++)
        {
            Assert.Equal((ResponseStatus.Success, ""), Message(a, ChatMessageType.ChannelMessage, "", "m" + i));
            _master.Clock.Advance(TimeSpan.FromSeconds(0.9));
        }
        // This one is private while the five before went to a channel, which shows that both kinds
        // count against one limit. It is addressed to B, so a wrongly delivered copy would turn up
        // in the list read below.
        Assert.Equal((ResponseStatus.Failed, "You are sending messages too fast"), Message(a, ChatMessageType.PrivateMessage, "B", "m6"));

        // The first message leaves the window 5 s after it was sent: 4.5 s have passed.
        _master.Clock.Advance(TimeSpan.FromSeconds(0.5));
        // The clock now stands at exactly 5.0 s, and a message sent at 0 no longer counts at that
        // point. m7 takes the freed place, so m8 at the same instant finds five again: 0.9, 1.8,
        // 2.7, 3.6 and 5.0.
        Assert.Equal((ResponseStatus.Success, ""), Message(a, ChatMessageType.ChannelMessage, "", "m7"));
        Assert.Equal((ResponseStatus.Failed, "You are sending messages too fast"), Message(a, ChatMessageType.ChannelMessage, "", "m8"));
        // Refused messages take no place in the window: the second one leaves it next.
        _master.Clock.Advance(TimeSpan.FromSeconds(0.9));
        // At 5.9 s the message from 0.9 s is exactly 5 s old and drops out. Had m6 or m8 taken a
        // place, the window would still be full here.
        Assert.Equal((ResponseStatus.Success, ""), Message(a, ChatMessageType.ChannelMessage, "", "m9"));

        // B (a member) got the five, then m7 and m9; never the refused ones. Other users have windows of their own.
        Assert.Equal((ResponseStatus.Success, ""), Message(b, ChatMessageType.ChannelMessage, "", "from B"));
        // Eight are expected: five, then m7 and m9, then B's own message, which comes back to B as
        // a member. Being sent last, it marks the end, so a refused message that slipped through
        // would take a place before it and break the comparison.
        var texts = new List<string>();
        while (texts.Count < 8)
            texts.Add(b.NextMessage().Message);
        Assert.Equal(new[] { "m1", "m2", "m3", "m4", "m5", "m7", "m9", "from B" }, texts);
    }

    [Fact]
    public void A_user_is_in_at_most_sixteen_channels()
    {
        // The loop fills the places with room-0 to room-15. The seventeenth name has an acceptable
        // form and length, so the count is what refuses it.
        var a = Rig("A");
        for (var i = 0; i < 16; i++)
            Assert.Equal((true, ""), a.Join("room-" + i));

        Assert.Equal((false, "Failed to join a channel \"room-16\""), a.Join("room-16"));
        // Naming a channel he is not in as local would need a seventeenth place too, and it is
        // refused with the text used for forbidden names.
        Assert.Equal((ResponseStatus.Failed, "This channel is forbidden"), Text(a, CvnOpCodes.SetDefaultChannel, "room-16"));
        // A channel he is in is still his to set as local, and no refused name left a channel behind.
        Assert.Equal(ResponseStatus.Success, a.Raw(CvnOpCodes.SetDefaultChannel, "room-3").Status);
        // Checks the server's own table, because a channel created before the limit was tested
        // would stay there without members and not show in any answer.
        Assert.False(_master.Read(chat => chat.ChatChannels.ContainsKey("room-16")));
    }

    [Fact]
    public void A_request_that_fails_inside_the_handler_is_answered_Error_and_the_chat_goes_on()
    {
        var a = Rig("A");
        // The first byte is the channel message type, then comes a receiver length of 0x7FFF, or
        // 32767, with a single byte behind it. Reading the packet therefore fails inside the
        // handler.
        var (status, data) = RawBytes(a, CvnOpCodes.ChatMessage, [2, 0x7f, 0xff, 1]);

        Assert.Equal(ResponseStatus.Error, status);
        // The wording of the error is left open; what matters is that the client gets some text
        // with the status.
        Assert.NotEmpty(data);
        // The same connection must still be served after the failure, and the next line checks
        // that a new one is as well.
        Assert.Equal((true, ""), a.Join("lobby1"));
        Assert.Equal((true, ""), Rig("B").Join("lobby1"));
    }

    /// <summary>
    /// Takes raw bytes, so a test can send a payload that no packet class would write. The send is
    /// invoked on the rig's loop, while the test thread blocks on a task that the response callback
    /// completes.
    /// </summary>
    private static (ResponseStatus, byte[]) RawBytes(ChatRig rig, ushort opCode, byte[] payload)
    {
        var answer = new TaskCompletionSource<(ResponseStatus, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A null response counts as an empty array, so callers can inspect the data without a null
        // check.
        rig.Loop.Invoke(() => rig.Socket.SendMessage(opCode, payload, (status, response) => answer.TrySetResult((status, response?.Data ?? []))));
        // The time limit turns a lost answer into a failed assertion instead of a hanging run;
        // once it passes, reading Result returns at once.
        Assert.True(answer.Task.Wait(TimeSpan.FromSeconds(20)));
        return answer.Task.Result;
    }
}
