/*
 * Runs SmtpMailer against a recording SMTP server on the local machine and reads back what
 * arrived. MailerFor builds a configured mailer, SendMailAsync reports success as a bool, and
 * server.Next gives the received mail. A failed send keeps its error inside the mailer until
 * either TakeErrors collects it or Tick logs it, and the failure tests use one or the other.
 */
using Corvenet.Accounts.Tests.Support;
using Corvenet.Core;
using Corvenet.Services;
using Scalo.TestSupport;

namespace Corvenet.Accounts.Tests.Services;

public sealed class SmtpMailerTests
{
    /// <summary>
    /// The settings are filled in before Setup is called, and tests vary only the template and the
    /// credentials. The port comes from the server, so each test talks to its own.
    /// </summary>
    private static SmtpMailer MailerFor(RecordingSmtpServer server, string? template = null,
        string username = "", string password = "")
    {
        var mailer = new SmtpMailer
        {
            smtpHost = "127.0.0.1",
            smtpPort = server.Port,
            enableSsl = false,
            smtpUsername = username,
            smtpPassword = password,
            mailFrom = "noreply@scalo.test",
            senderDisplayName = "Scalo",
            timeoutInSeconds = 10,
            emailBodyTemplate = template,
            Switches = new CvnArgs(),
        };
        mailer.Setup();
        return mailer;
    }

    [Fact]
    public async Task Without_a_template_the_body_goes_out_unchanged_as_html()
    {
        using var server = new RecordingSmtpServer();
        var mailer = MailerFor(server);

        Assert.True(await mailer.SendMailAsync("ann@scalo.test", "Hello", "<p>#{MESSAGE_YEAR}</p>"));

        var mail = server.Next();
        Assert.Equal("Hello", mail.Subject);
        Assert.Equal("ann@scalo.test", mail.To.Mailboxes.Single().Address);
        Assert.Equal("Scalo", mail.From.Mailboxes.Single().Name);
        Assert.Equal("noreply@scalo.test", mail.From.Mailboxes.Single().Address);
        // The year mark is still there, which shows that marks are replaced only when a template
        // is set. TrimEnd drops trailing line breaks so that just the body text is compared.
        Assert.Equal("<p>#{MESSAGE_YEAR}</p>", mail.HtmlBody!.TrimEnd());
        Assert.Empty(mailer.TakeErrors());
    }

    [Fact]
    public async Task The_template_receives_every_subject_the_body_and_then_the_year()
    {
        using var server = new RecordingSmtpServer();
        // The body is put in before the year is replaced, so a year mark inside the body is filled
        // as well. The subject mark appears twice to show that each occurrence is replaced.
        var mailer = MailerFor(server, "<h1>#{MESSAGE_SUBJECT}</h1><title>#{MESSAGE_SUBJECT}</title>#{MESSAGE_BODY}<i>#{MESSAGE_YEAR}</i>");

        Assert.True(await mailer.SendMailAsync("ben@scalo.test", "Code", "<p>since #{MESSAGE_YEAR}</p>"));

        var year = DateTime.Now.Year;
        Assert.Equal($"<h1>Code</h1><title>Code</title><p>since {year}</p><i>{year}</i>", server.Next().HtmlBody!.TrimEnd());
    }

    [Fact]
    public async Task The_mailer_signs_in_to_a_server_that_requires_it()
    {
        using var server = new RecordingSmtpServer(username: "mailer", password: "s3cret");

        Assert.True(await MailerFor(server, username: "mailer", password: "s3cret").SendMailAsync("cy@scalo.test", "s", "b"));
        Assert.Equal("cy@scalo.test", server.Next().To.Mailboxes.Single().Address);

        var wrong = MailerFor(server, username: "mailer", password: "nope");
        Assert.False(await wrong.SendMailAsync("cy@scalo.test", "s", "b"));
        var error = Assert.Single(wrong.TakeErrors());
        // Kept errors end up in the log, so the password must not be part of their text.
        Assert.DoesNotContain("nope", error.ToString());
    }

    /// <summary>
    /// The text only labels the case in the test output; the bool decides whether the server is
    /// still up when the mail is sent.
    /// </summary>
    public static TheoryData<string, bool> Refusals => new()
    {
        { "refused recipient", true },
        { "no server listening", false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_failed_send_reports_false_and_keeps_its_error_once(string _, bool serverUp)
    {
        using var server = new RecordingSmtpServer(refuseRecipients: true);
        var mailer = MailerFor(server);
        // Closing the server here leaves nothing listening on its port. The using statement
        // disposes it again at the end, so its Dispose has to accept a second call.
        if (!serverUp)
            server.Dispose();

        var errors = new List<object?>();
        mailer.Logger.OnLogEvent += (_, level, message) => { if (level == LogLevel.Error) errors.Add(message); };

        Assert.False(await mailer.SendMailAsync("dee@scalo.test", "s", "b"));
        // Nothing is logged by the send itself. The first Tick logs the kept error and the second
        // finds none left, so the count stays at one.
        Assert.Empty(errors);

        mailer.Tick();
        mailer.Tick();
        Assert.Single(errors);
        Assert.Empty(server.Messages);
    }

    [Fact]
    public async Task A_malformed_address_fails_without_throwing()
    {
        using var server = new RecordingSmtpServer();
        Assert.False(await MailerFor(server).SendMailAsync("not an address", "s", "b"));
    }

    [Fact]
    public async Task Concurrent_sends_each_arrive()
    {
        using var server = new RecordingSmtpServer();
        var mailer = MailerFor(server);

        // All eight sends start on one mailer before any is awaited, so they overlap and must not
        // disturb each other's message or result.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => mailer.SendMailAsync($"p{i}@scalo.test", "s" + i, "b")));

        Assert.All(results, Assert.True);
        Assert.Equal(8, server.Messages.Count);
    }
}
