using System.Globalization;
using System.Text.RegularExpressions;
using Corvenet.Views.Demos.ChatBot;
using Scalo.App.Demos;
using Scalo.Engine.Window.Tests.Window;

namespace Scalo.App.Tests;

/// <summary>
/// The chat-bot demo against the executable's web stand-in, driven by E as a user presses it: an exception goes to
/// chats 1001 and 1002 with its message, the joint and a stack frame; ten presses in a second reach each chat in at
/// most two requests within any 1.5 s (counted from the stand-in's own times), all ten delivered; a failing
/// stand-in gets nothing more once E stops; a wrong token forwards nothing; and no output holds the token.
/// </summary>
[Collection("display")]
public sealed partial class DemoChatBotTests(DemoWebServiceProcess web) : IClassFixture<DemoWebServiceProcess>
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    // The joint follows the entry's own message once per entry (the stand-in logs texts JSON-escaped).
    private const string EntryMark = ChatBotDemo.ExceptionMessage + " \\n ";

    private static Dictionary<string, string> Token(string token) => new() { [ChatBotLogger.TokenVariable] = token };

    private static string[] Switches(DemoWebServiceProcess to, string chats) =>
        ["-cvnDemoWebUrl", to.BaseUrl, "-cvnDemoTrustedCert", to.CertificatePath, "-cvnDemoBotChatIds", chats];

    private static string Forwarding => "waittext ChatBotState Forwarding errors to";

    // The stand-in's messages to <chat>: the seconds it logged and the text.
    private static List<(double At, string Text)> Messages(AppProcess standIn, string chat) =>
        standIn.Output.Split('\n').Select(l => SendLine().Match(l)).Where(m => m.Success && m.Groups[1].Value == chat)
            .Select(m => (double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Value)).ToList();

    private static int Entries(IEnumerable<(double At, string Text)> messages) =>
        messages.Sum(m => Regex.Count(m.Text, Regex.Escape(EntryMark)));

    [WindowFact]
    public void E_sends_to_both_chats_and_ten_presses_go_in_few_requests_all_delivered()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var client = new DemoWindow("chatbot", DemoChatBotScene.Name, "wait ChatBotHint", Token(DemoWebServiceProcess.Token), Switches(web, "1001,1002"));
        var tree = client.RunTree(Forwarding, "sleep 0.3", DemoWindow.Shot("demo-chatbot.png"));
        Assert.Contains("text=\"" + DemoChatBotScene.Hint + "\"", tree);
        Assert.Contains("Chats: 1001, 1002", tree);

        client.RunTree("key E");
        foreach (var chat in new[] { "1001", "1002" })
        {
            Assert.True(Wait_(() => Entries(Messages(web.Process, chat)) == 1), web.Process.Output);
            string text = Messages(web.Process, chat).Single().Text;
            int said = text.IndexOf(ChatBotDemo.ExceptionMessage, StringComparison.Ordinal);
            int joint = text.IndexOf(" \\n ", StringComparison.Ordinal);
            int frame = text.IndexOf("\\n   at ", StringComparison.Ordinal);
            Assert.True(said >= 0 && joint > said && frame > joint, text);
        }
        var sent = client.RunTree("waittext ChatBotState sent 2,", "sleep 0.3", DemoWindow.Shot("demo-chatbot-sent.png"));
        Assert.Contains("failed 0", sent);

        // Ten presses in about a second.
        var presses = Enumerable.Range(0, 10).SelectMany(_ => new[] { "key E", "sleep 0.1" }).ToArray();
        client.RunTree(presses);
        foreach (var chat in new[] { "1001", "1002" })
        {
            Assert.True(Wait_(() => Entries(Messages(web.Process, chat)) == 11), chat + ":\n" + web.Process.Output);
            var times = Messages(web.Process, chat).Skip(1).Select(m => m.At).ToList();
            Assert.True(times.Count >= 2, chat + ": ten entries in " + times.Count + " request(s)");
            for (int i = 0; i + 2 < times.Count; i++)
                Assert.True(times[i + 2] - times[i] > 1.5, $"{chat}: three requests within 1.5 s: {string.Join(", ", times)}");
        }
        client.RunTree("waittext ChatBotState sent " + (Messages(web.Process, "1001").Count + Messages(web.Process, "1002").Count) + ",");
        client.Quit(ChatBotDemo.ExceptionMessage);
        NoTokenIn(client.App.Output, web.Process.Output);
    }

    [Fact]
    public void A_failing_stand_in_gets_nothing_more_once_E_stops()
    {
        using var failing = DemoWebServiceProcess.Start("-cvnDemoWebBotFail", "send");
        using var client = new DemoWindow("chatbot-failing", DemoChatBotScene.Name, "wait ChatBotHint", Token(DemoWebServiceProcess.Token),
            [.. Switches(failing, "1001,1002"), "-headless"]);
        // Three presses: once all three entries of each chat have gone (and failed) and the client has seen every
        // answer, nothing is left to send, and the reports of those failures are not sent on: seconds later the
        // stand-in's count stands.
        client.RunTree(Forwarding, "key E", "sleep 0.1", "key E", "sleep 0.1", "key E");
        Assert.True(Wait_(() => new[] { "1001", "1002" }.All(c => Entries(Failed500(failing, c)) == 3)), failing.Process.Output);
        int failed = Answered500(failing);
        Assert.InRange(failed, 4, 6);
        client.RunTree("waittext ChatBotState failed " + failed + ",", "sleep 3");
        Assert.Equal(failed, Answered500(failing));
        Assert.True(client.App.WaitForLine("[Error | ChatBotLogger] sendMessage: HTTP 500", DemoLaunch.Wait), client.App.Output);
        client.Quit(ChatBotDemo.ExceptionMessage);
        NoTokenIn(client.App.Output, failing.Process.Output);
    }

    [Fact]
    public void A_wrong_token_forwards_nothing()
    {
        const string wrong = "7001:not-the-stand-ins-token";
        using var client = new DemoWindow("chatbot-wrong", DemoChatBotScene.Name, "wait ChatBotHint", Token(wrong), [.. Switches(web, "3001"), "-headless"]);
        client.RunTree("waittext ChatBotState The bot check failed", "key E", "sleep 1.5");
        Assert.True(client.App.WaitForLine("Demo services' failed in Update: NullReferenceException", DemoLaunch.Wait), client.App.Output);
        Assert.True(client.App.WaitForLine("[Error | ChatBotLogger] getMe: HTTP 401", DemoLaunch.Wait), client.App.Output);
        Assert.Contains("Bot getMe: wrong token", web.Process.Output);
        Assert.Empty(Messages(web.Process, "3001"));
        client.Quit(ChatBotDemo.ExceptionMessage);
        NoTokenIn(client.App.Output, web.Process.Output, wrong);
    }

    private static List<(double At, string Text)> Failed500(DemoWebServiceProcess standIn, string chat) =>
        standIn.Process.Output.Split('\n').Select(l => FailLine().Match(l)).Where(m => m.Success && m.Groups[1].Value == chat)
            .Select(m => (double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Value)).ToList();

    private static int Answered500(DemoWebServiceProcess standIn) =>
        standIn.Process.Output.Split('\n').Count(l => l.Contains("answered 500", StringComparison.Ordinal));

    private static void NoTokenIn(string client, string standIn, string token = DemoWebServiceProcess.Token)
    {
        foreach (var form in new[] { token, Uri.EscapeDataString(token) })
        {
            Assert.DoesNotContain(form, client);
            Assert.DoesNotContain(form, standIn);
        }
    }

    private static bool Wait_(Func<bool> condition) => Scalo.TestSupport.Wait.Until(condition, Wait);

    [GeneratedRegex(@"sendMessage to chat (\d+) \(message \d+, at ([\d.]+) s\): ""(.*)""$")]
    private static partial Regex SendLine();

    [GeneratedRegex(@"sendMessage to chat (\d+) answered 500 \(at ([\d.]+) s\): ""(.*)""$")]
    private static partial Regex FailLine();
}
