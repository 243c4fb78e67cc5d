using System.Buffers;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Corvenet.Core;
using MimeKit;
using Scalo.Engine;
using SmtpServer;
using SmtpServer.ComponentModel;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Scalo.App.Demos;

/// <summary>
/// The demos' mail catcher: an SMTP server on 127.0.0.1 (port "-cvnSmtpPort", <see cref="DefaultPort"/> when not
/// given) that takes every mail and prints its recipients, subject and body to the terminal, so that a person
/// trying the accounts demo reads the mailed code there. It forwards nothing and keeps nothing: a mail ends on the
/// terminal. Control characters of a mail are shown as "?", so a mail cannot drive the terminal it is printed on.
/// </summary>
public sealed partial class DemoMailCatcher : Component
{
    /// <summary>The port when "-cvnSmtpPort" is not given.</summary>
    public const int DefaultPort = 2525;

    /// <summary>The largest mail taken: the demos' mails are a few hundred bytes.</summary>
    public const int MaxMessageBytes = 256 * 1024;

    /// <summary>The line a caught mail starts with, then its recipients.</summary>
    public const string MailLine = "Mail to ";

    private readonly Logger logger = LogManager.GetLogger(nameof(DemoMailCatcher));
    private readonly CancellationTokenSource stop = new();
    private Task? running;

    /// <summary>The port listened on (0 before start).</summary>
    public int Port { get; private set; }

    /// <summary>Mails caught so far.</summary>
    public int Caught => caught;

    private int caught;

    /// <summary>Where caught mails are printed (the process's standard output unless set before start).</summary>
    public TextWriter Output { get; set; } = Console.Out;

    protected override void Start()
    {
        var args = Cvn.Args;
        int port = args.AsInt(args.Names.SmtpPort, DefaultPort);
        var endpoint = new EndpointDefinitionBuilder()
            .Endpoint(new IPEndPoint(IPAddress.Loopback, port))
            .IsSecure(false)
            .AuthenticationRequired(false)
            .Build();
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(endpoint)
            .MaxMessageSize(MaxMessageBytes)
            .Build();
        var services = new ServiceProvider();
        services.Add(new Printer(this));
        var server = new SmtpServer.SmtpServer(options, services);
        // The server binds inside its first await; a taken port faults the task at once.
        running = server.StartAsync(stop.Token);
        if (running.IsFaulted)
        {
            logger.Error($"DemoMailCatcher could not listen on 127.0.0.1:{port}: {running.Exception?.GetBaseException().Message}");
            Host.Application.Quit(1);
            return;
        }
        Port = port;
        logger.Info($"DemoMailCatcher listening on 127.0.0.1:{port}; each mail is printed here");
        running.ContinueWith(t =>
        {
            if (t.IsFaulted)
                logger.Error($"DemoMailCatcher stopped: {t.Exception?.GetBaseException().Message}");
        }, TaskScheduler.Default);
    }

    protected override void OnDestroy()
    {
        stop.Cancel();
        try { running?.Wait(2000); }
        catch (AggregateException) { }
        stop.Dispose();
    }

    /// <summary>The text printed for <paramref name="message"/>: a line with its recipients and subject, then its body, indented.</summary>
    public static string Describe(MimeMessage message)
    {
        var text = new StringBuilder();
        var recipients = string.Join(", ", message.To.Mailboxes.Select(m => m.Address));
        text.Append(MailLine).Append(Printable(recipients)).Append(": ").Append(Printable(message.Subject ?? "")).Append('\n');
        foreach (var line in BodyLines(message))
            text.Append("  ").Append(Printable(line)).Append('\n');
        return text.ToString();
    }

    // The plain body, else the HTML body read as text: block ends break lines, tags go, entities are decoded.
    private static IEnumerable<string> BodyLines(MimeMessage message)
    {
        string body = message.TextBody ?? HtmlAsText(message.HtmlBody ?? "");
        return body.Split('\n').Select(l => l.TrimEnd('\r').Trim()).Where(l => l.Length > 0);
    }

    private static string HtmlAsText(string html) =>
        WebUtility.HtmlDecode(Tag().Replace(BlockEnd().Replace(html, "\n"), ""));

    private static string Printable(string text) =>
        string.Create(text.Length, text, (span, source) =>
        {
            for (int i = 0; i < source.Length; i++)
                span[i] = char.IsControl(source[i]) || char.GetUnicodeCategory(source[i]) == System.Globalization.UnicodeCategory.Format ? '?' : source[i];
        });

    [GeneratedRegex(@"</(p|h[1-6]|div|li|tr)\s*>|<br\s*/?>", RegexOptions.IgnoreCase)]
    private static partial Regex BlockEnd();

    [GeneratedRegex(@"<[^>]*>")]
    private static partial Regex Tag();

    private void Print(MimeMessage message)
    {
        string text = Describe(message);
        lock (Output)
        {
            Output.Write(text);
            Output.Flush();
        }
        Interlocked.Increment(ref caught);
    }

    private sealed class Printer(DemoMailCatcher owner) : MessageStore
    {
        public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction,
            ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            try
            {
                using var stream = new MemoryStream(buffer.ToArray());
                owner.Print(await MimeMessage.LoadAsync(stream, cancellationToken).ConfigureAwait(false));
                return SmtpResponse.Ok;
            }
            catch (FormatException e)
            {
                owner.logger.Warn("DemoMailCatcher: a mail that does not parse: " + e.Message);
                return SmtpResponse.SyntaxError;
            }
        }
    }
}
