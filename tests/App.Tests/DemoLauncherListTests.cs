using MimeKit;
using Scalo.App.Demos;

namespace Scalo.App.Tests;

/// <summary>
/// <c>./scalo demo</c> without a demo to start: the list, an unknown name and a second client of a demo played alone,
/// each with its output and exit code; and what the mail catcher prints of a mail.
/// </summary>
public sealed class DemoLauncherListTests
{
    public static TheoryData<string[], int, string[]> Commands => new()
    {
        // The list: every demo by its short name, what it starts, and how the two-client demos start their second.
        { [], 0, ["views ", "accounts ", "lobby ", "chat ", "character ", "topdown ", "starts a master, the mail catcher, then the client in DemoAccounts",
            "starts a master, a spawner, then the client in DemoLobby", "a second client: ./scalo demo chat --join",
            "a second client: ./scalo demo character --join"] },
        { ["nosuch"], 64, ["there is no demo named \"nosuch\"", "The toolkit's demos", "lobby "] },
        { ["views", "--join"], 64, ["the views demo is played with one client"] },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void The_launcher_lists_the_demos_and_refuses_what_it_cannot_start(string[] words, int code, string[] expected)
    {
        using var folder = new Scalo.TestSupport.TempFolder("scalo-demo-list");
        using var run = new AppProcess(DemoLaunch.Start(folder.Path, words));
        var exit = run.WaitForExit(TimeSpan.FromMinutes(5)); // the first start builds
        Assert.True(exit == code, $"exit {exit?.ToString() ?? "none"}:\n{run.Output}");
        foreach (var text in expected)
            Assert.Contains(text, run.Output);
        // Nothing was started: no role's folder was made.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "logs")), run.Output);
        if (code == 0)
            foreach (var demo in DemoList.All)
                Assert.Contains("  " + demo.Name + " ", run.Output);
    }

    public static TheoryData<string, string?, string?, string[]> Mails => new()
    {
        // The master's mail is HTML: its blocks become lines, the code one of them.
        { "E-mail confirmation", null, "<h3>You have requested email activation</h3><p>Here is your email activation code</p><h1>Ab3dE9</h1><p>Copy it</p>",
            ["Mail to a@scalo.test: E-mail confirmation", "  You have requested email activation", "  Here is your email activation code", "  Ab3dE9", "  Copy it"] },
        { "Plain", "line one\r\n\r\nline two", "<p>ignored</p>", ["Mail to a@scalo.test: Plain", "  line one", "  line two"] },
        { "Entities", null, "<p>R&amp;D &lt;b&gt;</p>", ["  R&D <b>"] },
        // A mail cannot drive the terminal: escapes and format characters print as "?".
        { "Red\u001b[31m", null, "<p>x\u001b]0;title\u0007y\u202Ez</p>", ["Mail to a@scalo.test: Red?[31m", "  x?]0;title?y?z"] },
    };

    [Theory]
    [MemberData(nameof(Mails))]
    public void The_mail_catcher_prints_the_recipient_the_subject_and_the_body_as_lines(string subject, string? text, string? html, string[] lines)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse("accounts@scalo.test"));
        message.To.Add(MailboxAddress.Parse("a@scalo.test"));
        message.Subject = subject;
        message.Body = new BodyBuilder { TextBody = text, HtmlBody = html }.ToMessageBody();
        var printed = DemoMailCatcher.Describe(message).Split('\n');
        foreach (var line in lines)
            Assert.Contains(line, printed);
        Assert.DoesNotContain(printed, l => l.Any(c => char.IsControl(c)));
        Assert.DoesNotContain(printed, l => l.Contains('<') && l.Contains("</"));
    }
}
