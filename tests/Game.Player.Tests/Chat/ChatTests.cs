/*
 * Covers the chat from the text rules up to messages travelling between three clients. The first
 * tests call ChatRule, ChatRate and ProfanityFilter directly; the rest use ChatRig, which gives
 * each client a window and records the lines it adds. Typing goes through the window, which checks
 * the text and shows the sender its own line, then through the room to the others. Some tests send
 * the command straight from the ChatListener, past the window, to show that the room applies the
 * rules itself. Time passes only through Step, at 0.02 s each, and that is what opens a new rate
 * window.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Player.Chat;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Player.Tests.Chat;

/// <summary>The chat rule and filter, and the chat between three clients of one room on the manual clock.</summary>
public sealed class ChatTests
{
    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("<b>hi</b>", "bhi/b")]
    [InlineData("<<>>", "")]
    [InlineData("a\u0000b\nc\u007f", "abc")]
    [InlineData("smile \ud83d\ude00", "smile \ud83d\ude00")]  // a whole pair stays
    [InlineData("\u001b[31mred\u0007", "[31mred")]  // escape and bell
    [InlineData("user\u202Etxt.exe", "usertxt.exe")]  // a right-to-left override
    [InlineData("zero\u200Bwidth\u00ADsoft", "zerowidthsoft")]
    public void The_rule_strips_brackets_control_characters_and_broken_pairs(string input, string stripped) =>
        Assert.Equal(stripped, ChatRule.Strip(input));

    [Fact]
    public void An_unpaired_surrogate_goes_from_either_end() =>
        Assert.Equal("half  end", ChatRule.Strip("half \ud83d \ude00end"));

    /// <summary>
    /// Same compares references, so clean text has to come back as the very object passed in and
    /// not as an equal copy.
    /// </summary>
    [Fact]
    public void Clean_text_passes_the_rule_and_the_filter_as_the_same_instance()
    {
        string text = "a perfectly clean line";
        Assert.Same(text, ChatRule.Strip(text));
        Assert.Same(text, ProfanityFilter.Default.Filter(text));
    }

    /// <summary>
    /// The window beginning at 10 takes the messages at 10 and 12 and refuses 14.9. The one at 15
    /// opens the next window, which takes 16 and still refuses 19.99, 4.99 s after it began.
    /// </summary>
    [Fact]
    public void The_rate_allows_two_per_window_and_a_window_starts_five_seconds_after_the_last_began()
    {
        var rate = ChatRate.New;
        Assert.True(rate.TryTake(10.0));
        Assert.True(rate.TryTake(12.0));
        Assert.False(rate.TryTake(14.9));
        Assert.True(rate.TryTake(15.0));   // 5 s after the window began at 10, not after the message at 12
        Assert.True(rate.TryTake(16.0));
        Assert.False(rate.TryTake(19.99));
    }

    /// <summary>
    /// The mask has as many asterisks as the word has letters, and punctuation ends a word.
    /// "shitake" begins with a listed word but is a longer one, so it stays.
    /// </summary>
    [Theory]
    [InlineData("you are a SHIT player", "you are a **** player")]
    [InlineData("shit,shit!", "****,****!")]
    [InlineData("Scunthorpe and classic and shitake", "Scunthorpe and classic and shitake")] // parts of words stay
    [InlineData("сука блять", "**** *****")]
    public void The_filter_masks_listed_whole_words_ignoring_case(string input, string output) =>
        Assert.Equal(output, ProfanityFilter.Default.Filter(input));

    /// <summary>Three clients "Ann", "Bob" and "Cid", each with the chat window on its HUD.</summary>
    private sealed class ChatRig : IDisposable
    {
        public static readonly string[] Names = ["Ann", "Bob", "Cid"];
        public readonly PlayerRig Rig;
        public readonly List<ChatUIManager> Windows = new();
        /// <summary>
        /// Lines[i] holds what Windows[i] has added, in order, and i is also the client's index in
        /// the bed and in Names.
        /// </summary>
        public readonly List<List<string>> Lines = new();

        public ChatRig()
        {
            // Names are handed out by counting the callbacks, so this relies on one call per
            // client in client order. The nickname is set before the start so that the player
            // already joins with it.
            int n = 0;
            Rig = new PlayerRig(3, beforeStart: c => PerHost<PlayerSession>.For(c.Host).Nickname = Names[n++]);
            foreach (var c in Rig.Bed.Clients)
            {
                var window = ChatPanel.Build(UiBuilder.Canvas(c.Host, "Hud", new Vector2(1280, 720)));
                var lines = new List<string>();
                // Subscribed before the first step, so no line can be missed.
                window.LineAdded += lines.Add;
                Windows.Add(window);
                Lines.Add(lines);
            }
            Rig.Bed.Step(5);
        }

        /// <summary>
        /// Enters text the way the window does and then steps 0.1 s, enough for the room to relay
        /// it. Those steps count towards the rate window too.
        /// </summary>
        public void Type(int client, string text)
        {
            Windows[client].chatInput!.Value = text;
            Windows[client].SendMessage();
            Rig.Bed.Step(5);
        }

        /// <summary>
        /// Empties the lists in place; replacing them would leave the LineAdded handlers filling
        /// the old ones.
        /// </summary>
        public void Clear() => Lines.ForEach(l => l.Clear());

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// 200 and 201 characters mark both sides of the length limit. "&lt;&lt;&gt;&gt;" gets the
    /// answer for an empty line because nothing is left after stripping. The sender sees its name
    /// in colour, the others without.
    /// </summary>
    public static TheoryData<string, string, string?> Typed => new()
    {
        // what Ann types, Ann's own line, what Bob and Cid get (null: nothing)
        { "", ChatUIManager.EmptyLine, null },
        { "a", "<color=green>[Ann]</color>:a", "[Ann]:a" },
        { new string('x', 200), "<color=green>[Ann]</color>:" + new string('x', 200), "[Ann]:" + new string('x', 200) },
        { new string('x', 201), ChatUIManager.LongLine, null },
        { "<<>>", ChatUIManager.EmptyLine, null },
        { "<b>hi</b>", "<color=green>[Ann]</color>:bhi/b", "[Ann]:bhi/b" },
        { "what the fuck", "<color=green>[Ann]</color>:what the ****", "[Ann]:what the ****" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void What_one_player_types_shows_to_it_and_the_others_as_the_rule_says(string typed, string own, string? others)
    {
        using var chat = new ChatRig();
        chat.Type(0, typed);
        Assert.Equal([own], chat.Lines[0]);
        for (int i = 1; i < 3; i++)
            Assert.Equal(others is null ? [] : new[] { others }, chat.Lines[i]);
        var bubble = chat.Rig.CopyOf(0, chat.Rig.Bed.Clients[1]).chatListener!;
        // The pattern is false for a missing cloud object as well as for an inactive one, so a
        // refused text passes either way.
        Assert.Equal(others is not null, bubble.cloudEffectObject is { ActiveSelf: true });
        if (others is not null)
        {
            // With rich text off, markup that got this far would be shown as plain characters.
            Assert.False(bubble.cloudText!.RichText);
            // The bubble carries the message alone, so the "[Ann]:" prefix is cut off the expected
            // line.
            Assert.Equal(others["[Ann]:".Length..], bubble.cloudText.Value);
            Assert.True(chat.Rig.Local(0).chatListener!.cloudEffectObject!.ActiveSelf); // the own bubble at once
        }
    }

    // Opened by its button (after the consent, or once it was given), the chat takes the keys at once: the first
    // text typed went nowhere while the line had no focus.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_opened_chat_takes_what_the_player_types_first(bool consentGiven)
    {
        using var chat = new ChatRig();
        var host = chat.Rig.Bed.Clients[0].Host;
        var window = chat.Windows[0];
        // Sets the flag directly, so the two cases differ only in whether the rules come up before
        // the chat.
        window.acceptedChatPolytics = consentGiven;
        var ui = UiSystem.For(host);
        ui.ClickNode("OpenChat");
        chat.Rig.Bed.Step(3);
        if (!consentGiven)
        {
            ui.ClickNode("Accept");
            chat.Rig.Bed.Step(3);
        }
        // The keys go in without a click on the input line, so they arrive only if opening gave it
        // the focus. The newline at the end sends the text.
        Scalo.Engine.InputDevices.InputSystem.For(host).Script.Type("hi all\n");
        chat.Rig.Bed.Step(5);
        Assert.Equal(["[Ann]:hi all"], chat.Lines[1]);
    }

    [Fact]
    public void A_third_message_inside_the_window_is_refused_and_one_five_seconds_after_it_began_goes()
    {
        using var chat = new ChatRig();
        chat.Type(0, "one");
        chat.Rig.Bed.Step(50);
        chat.Type(0, "two");
        chat.Type(0, "three");
        Assert.Equal(ChatUIManager.SpamLine, chat.Lines[0][^1]);
        Assert.Equal(["[Ann]:one", "[Ann]:two"], chat.Lines[1]);
        // The refused message is not counted, so the number stays at the limit of two.
        Assert.Equal(2, chat.Windows[0].messagePerTime);
        // The window began with "one" (1.3 s ago); 5 s after that, before 5 s after "two", a message goes again.
        chat.Rig.Bed.Step(200);
        // Sent 265 steps, or 5.3 s, after "one" but only 4.2 s after "two". A window that
        // restarted with each message would still refuse it.
        chat.Type(0, "four");
        Assert.Equal("[Ann]:four", chat.Lines[1][^1]);
    }

    [Fact]
    public void The_history_keeps_the_last_35_lines()
    {
        using var chat = new ChatRig();
        var window = chat.Windows[0];
        for (int i = 1; i <= 36; i++)
            window.OnGetChatMessage("line " + i);
        Assert.Equal(35, window.chatMessages.Count);
        Assert.Equal("line 2", window.chatMessages.Peek());
        Assert.StartsWith("line 2\nline 3\n", window.chatText!.Value);
        Assert.EndsWith("line 36\n", window.chatText.Value);
    }

    [Fact]
    public void The_room_relays_raw_commands_with_the_senders_real_nickname_and_holds_them_to_the_rule()
    {
        using var chat = new ChatRig();
        var ann = chat.Rig.Local(0).chatListener!;
        // Claims the name "Admin", but the others must see the nickname the room holds for the
        // sender.
        ChatListener.CmdSendMessage.Send(ann, ("hello", "Admin"));
        chat.Rig.Bed.Step(5);
        Assert.Equal(["[Ann]:hello"], chat.Lines[1]);

        // A modified client skipping its own checks: markup, too long, empty, bad words, then a flood.
        chat.Rig.Bed.Step(260);
        chat.Clear();
        ChatListener.CmdSendMessage.Send(ann, ("<color=red>x</color>\u0007 shit", "Ann"));
        ChatListener.CmdSendMessage.Send(ann, (new string('y', 201), "Ann"));
        ChatListener.CmdSendMessage.Send(ann, ("<>", "Ann"));
        chat.Rig.Bed.Step(5);
        // Only the first of the three arrives, without its brackets and bell character and with
        // the bad word masked. The one of 201 characters and the one empty after stripping leave
        // no line.
        Assert.Equal(["[Ann]:color=redx/color ****"], chat.Lines[2]);

        // 260 steps are 5.2 s, so the flood meets a fresh window that still has both of its
        // messages to give.
        chat.Rig.Bed.Step(260);
        chat.Clear();
        var onServer = chat.Rig.CopyOf(0, chat.Rig.Bed.Server).chatListener!;
        // The count on the room's copy already includes earlier refusals, so only the difference
        // is compared: 50 sent less 2 let through leaves 48.
        int refusedBefore = onServer.Refused;
        for (int i = 0; i < 50; i++)
            ChatListener.CmdSendMessage.Send(ann, ("flood " + i, "Ann"));
        chat.Rig.Bed.Step(5);
        Assert.Equal(["[Ann]:flood 0", "[Ann]:flood 1"], chat.Lines[1]);
        Assert.Equal(48, onServer.Refused - refusedBefore);
        Assert.True(chat.Rig.Bed.Server.HasLogged("Dropped a chat message"));
    }

    [Fact]
    public void Before_consent_the_chat_opens_on_the_rules_and_after_it_directly_also_in_a_later_run()
    {
        using var chat = new ChatRig();
        var window = chat.Windows[0];
        // Opening without consent shows the rules instead of the chat, and closing from there must
        // bring the input group back without having stored a consent.
        window.OpenChat();
        Assert.True(window.disclaimerGroup!.ActiveSelf);
        Assert.False(window.chatGroup!.ActiveSelf);
        window.CloseChat();
        Assert.True(window.inputGroup!.ActiveSelf);
        Assert.False(window.disclaimerGroup.ActiveSelf);

        window.OpenChat();
        window.AcceptChatPolytics();
        Assert.True(window.chatGroup.ActiveSelf);
        Assert.False(window.disclaimerGroup.ActiveSelf);
        var host = chat.Rig.Bed.Clients[0].Host;
        // Opens the settings anew from their path, so the consent has to be written out and not
        // just kept in the window.
        Assert.True(StoredSettings.Open(host.SettingsPath).HasKey(ChatUIManager.ConsentKey));

        // A later run's window on this device (the stored settings as read back) opens the chat directly.
        var later = ChatPanel.Build(UiBuilder.Canvas(host, "LaterHud"));
        // Gives the new window a step before it is opened, so that it can start up first.
        chat.Rig.Bed.Step();
        later.OpenChat();
        Assert.True(later.chatGroup!.ActiveSelf);
        Assert.False(later.disclaimerGroup!.ActiveSelf);
    }
}
