using Scalo.App.Demos;
using Scalo.Engine.Window.Tests.Window;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>
/// The shipped "DemoChat" scene in two real windows against the executable's master on loopback, typed into as
/// players type: the channel's title and online counts, each one's message as "Me" to its writer and by name to the
/// other, the censor's warning to the writer alone, markup shown as typed, a farewell row when one quits, and a
/// hide and show that joins again without a dialog.
/// </summary>
[Collection("display")]
public sealed class DemoChatWindowTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);
    private readonly TempFolder folder = new("scalo-demo-chat");

    public void Dispose() => folder.Dispose();

    private static string Joined(string channel) => "waittext ChatTitle You are in \"" + channel + "\" chat channel";

    // The user-name view offers a random name: it is typed over (the caret stands at its end).
    private static string[] Pick(string name) =>
        ["click UsernamePickInput", "type " + new string('\b', 24) + name, "click UsernamePickSubmit", Joined("CVN Chat Demo")];

    [WindowFact]
    public async Task Two_players_chat_in_the_demo_channel_and_see_each_other_come_and_go()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        int port = LoopbackPort.Free();
        using var master = ScaloProcess.StartMaster(folder.Path, port, folder.File("master"));
        await master.WaitListeningAsync(port, Wait);
        string[] to = ["-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString()];
        string censored = File.ReadLines(Path.Combine(LauncherTests.RepositoryRoot(), "app/assets/Censor/censored_words.txt"))
            .First(l => l.Trim().Length > 0 && !l.StartsWith('#')).Trim();

        using var alice = new DemoWindow("alice", DemoChatScene.Name, "wait UsernamePickInput", to);
        var picking = alice.RunTree("sleep 0.3", DemoWindow.Shot("demo-chat-pick.png"));
        Assert.Contains("UsernamePickView", picking);
        var first = alice.RunTree([.. Pick("Alice"), "waittext ChannelOnline Users online: 1"]);
        Assert.Contains("text=\"You are in \"CVN Chat Demo\" chat channel\"", first);
        Assert.Contains("ChannelName", first);
        Assert.Contains("ChatsView", first);
        Assert.DoesNotContain("UsernamePickInput", first);

        using var bob = new DemoWindow("bob", DemoChatScene.Name, "wait UsernamePickInput", to);
        bob.RunTree([.. Pick("Bob"), "waittext ChannelOnline Users online: 2"]);
        alice.RunTree("waittext ChannelOnline Users online: 2");

        // Her own line comes back from the master as "Me"; Bob reads her name.
        var mine = alice.RunTree("type hello", "key Return", "waittext MessageItem_0/MessageText hello");
        Assert.Contains("text=\"Me\"", mine);
        var his = bob.RunTree("waittext MessageItem_0/MessageText hello");
        Assert.Contains("text=\"Alice\"", his);

        // The censor warns the writer alone; markup reads as typed.
        var warned = alice.RunTree("type " + censored, "key Return", "waittext MessageItem_1/MessageSender Admin");
        Assert.DoesNotContain(censored, warned);
        alice.RunTree("type <b>x</b>", "key Return", "waittext MessageItem_2/MessageText <b>x</b>", "sleep 0.3", DemoWindow.Shot("demo-chat-alice.png"));
        var bobs = bob.RunTree("waittext MessageItem_1/MessageText <b>x</b>", "sleep 0.3", DemoWindow.Shot("demo-chat-bob.png"));
        Assert.DoesNotContain("Admin", bobs);
        Assert.Contains("text=\"<b>x</b>\"", bobs);

        bob.Quit();
        var left = alice.RunTree("waittext MessageItem_3/MessageText I'm off. Bye!", "waittext ChannelOnline Users online: 1");
        Assert.Contains("text=\"Bob\"", left);

        // Hidden and shown again: the view joins again, finds her in the channel and shows no dialog.
        var again = alice.RunTree("click ToggleChatButton", "sleep 0.5", "click ToggleChatButton", "sleep 1.5",
            "waittext ChannelOnline Users online: 1", "sleep 0.3");
        Assert.DoesNotContain("OkDialogText", again);
        Assert.DoesNotContain("MessageItem_", again);
        Assert.Contains("text=\"You are in \"CVN Chat Demo\" chat channel\"", again);
        alice.Quit();
        Assert.DoesNotContain("Exception", master.Output);
    }
}
