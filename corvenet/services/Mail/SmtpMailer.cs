using System.Globalization;
using System.Security.Authentication;
using Corvenet.Core;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Corvenet.Services;

/// <summary>
/// Sends mail through an SMTP server, optionally wrapping every body in an HTML template whose placeholders
/// "#{MESSAGE_SUBJECT}", "#{MESSAGE_BODY}" and "#{MESSAGE_YEAR}" are replaced in that order. Each send uses a
/// connection of its own, so concurrent sends from worker tasks never share a client. Errors met while sending
/// are collected and logged on the next frame.
/// </summary>
public class SmtpMailer : Mailer
{
    /// <summary>SMTP server host (switch -cvnSmtpHost).</summary>
    public string smtpHost = string.Empty;

    /// <summary>Account name for SMTP authentication; empty for none (switch -cvnSmtpUsername).</summary>
    public string smtpUsername = string.Empty;

    /// <summary>Password for SMTP authentication (switch -cvnSmtpPassword). Never logged.</summary>
    public string smtpPassword = string.Empty;

    /// <summary>SMTP port (switch -cvnSmtpPort).</summary>
    public int smtpPort = 587;

    /// <summary>Require a TLS connection: implicit TLS on port 465, STARTTLS elsewhere (switch -cvnSmtpEnableSSL).</summary>
    public bool enableSsl = true;

    /// <summary>Send time-out in seconds (switch -cvnSmtpTimeout).</summary>
    public int timeoutInSeconds = 60;

    /// <summary>Sender address (switch -cvnSmtpMailFrom).</summary>
    public string mailFrom = string.Empty;

    /// <summary>Sender display name (switch -cvnSmtpSenderDisplayName).</summary>
    public string senderDisplayName = "Awesome Game";

    /// <summary>Optional HTML template of every mail; null or empty sends bodies unchanged.</summary>
    public string? emailBodyTemplate;

    /// <summary>The switches that override the settings at set-up; the process's own when not given.</summary>
    public CvnArgs? Switches { get; set; }

    private readonly Logger _logger = LogManager.GetLogger("SmtpMailer");
    private readonly object _errorsLock = new();
    private readonly List<Exception> _sendMailExceptions = new();
    private string _htmlTemplate = string.Empty;
    private SmtpSettings? _settings;

    /// <summary>The template text in use (empty without a template).</summary>
    public string HtmlTemplate => _htmlTemplate;

    /// <summary>Set-up at creation: template, switches, client settings.</summary>
    protected override void Awake()
    {
        base.Awake();
        Setup();
    }

    /// <summary>Logs the send errors collected from worker threads, on the main thread.</summary>
    protected override void Update()
    {
        base.Update();
        FlushErrors();
    }

    /// <summary>Reads the template and builds the client settings (done at creation; call again after changing settings).</summary>
    public virtual void Setup()
    {
        _htmlTemplate = emailBodyTemplate ?? string.Empty;
        ApplySwitches();
        SetupSmtpClient();
    }

    /// <summary>Lets switches override the configured values; each setting is the default of its switch.</summary>
    protected virtual void ApplySwitches()
    {
        var args = Switches ?? Cvn.Args;
        var names = args.Names;
        smtpHost = args.AsString(names.SmtpHost, smtpHost);
        smtpUsername = args.AsString(names.SmtpUsername, smtpUsername);
        smtpPassword = args.AsString(names.SmtpPassword, smtpPassword);
        smtpPort = args.AsInt(names.SmtpPort, smtpPort);
        enableSsl = args.AsBool(names.SmtpEnableSSL, enableSsl);
        timeoutInSeconds = args.AsInt(names.SmtpTimeout, timeoutInSeconds);
        mailFrom = args.AsString(names.SmtpMailFrom, mailFrom);
        senderDisplayName = args.AsString(names.SmtpSenderDisplayName, senderDisplayName);
    }

    /// <summary>Captures host, port, credentials, TLS and time-out for the sends that follow.</summary>
    public virtual void SetupSmtpClient()
    {
        SecureSocketOptions security = !enableSsl
            ? SecureSocketOptions.None
            : smtpPort == 465 ? SecureSocketOptions.SslOnConnect : SecureSocketOptions.StartTls;
        _settings = new SmtpSettings(smtpHost, smtpPort, smtpUsername, smtpPassword, security,
            Math.Max(1, timeoutInSeconds) * 1000);
    }

    public override async Task<bool> SendMailAsync(string to, string subject, string body)
    {
        var settings = _settings;
        if (settings == null)
        {
            SetupSmtpClient();
            settings = _settings!;
        }
        try
        {
            var message = new MimeMessage();
            message.From.Add(new MailboxAddress(senderDisplayName ?? string.Empty, mailFrom));
            message.To.Add(MailboxAddress.Parse(to));
            message.Subject = subject ?? string.Empty;
            message.Body = new TextPart("html") { Text = ComposeBody(subject ?? string.Empty, body ?? string.Empty) };

            using var client = new SmtpClient();
            client.Timeout = settings.TimeoutMilliseconds;
            // TLS 1.2 or later, with the platform's normal validation of the server certificate.
            client.SslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13;
            client.MessageSent += OnMessageSent;
            await client.ConnectAsync(settings.Host, settings.Port, settings.Security).ConfigureAwait(false);
            if (!string.IsNullOrEmpty(settings.Username))
                await client.AuthenticateAsync(settings.Username, settings.Password).ConfigureAwait(false);
            await client.SendAsync(message).ConfigureAwait(false);
            await client.DisconnectAsync(true).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            AddError(new OperationCanceledException("Email sending cancelled!"));
            return false;
        }
        catch (Exception error)
        {
            AddError(error);
            return false;
        }
    }

    /// <summary>The mail text: the body, or the template with subject, body and year put in, in that order.</summary>
    public string ComposeBody(string subject, string body)
    {
        if (string.IsNullOrEmpty(_htmlTemplate))
            return body;
        // The body goes in before the year, so a year placeholder inside the body is filled too.
        return _htmlTemplate
            .Replace("#{MESSAGE_SUBJECT}", subject, StringComparison.Ordinal)
            .Replace("#{MESSAGE_BODY}", body, StringComparison.Ordinal)
            .Replace("#{MESSAGE_YEAR}", DateTime.Now.Year.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>Takes the errors collected since the last call (on the main thread, once a frame, to log them).</summary>
    public List<Exception> TakeErrors()
    {
        lock (_errorsLock)
        {
            var errors = new List<Exception>(_sendMailExceptions);
            _sendMailExceptions.Clear();
            return errors;
        }
    }

    /// <summary>Logs the collected send errors at Error level; called every frame.</summary>
    protected virtual void FlushErrors()
    {
        lock (_errorsLock)
        {
            if (_sendMailExceptions.Count == 0)
                return;
        }
        foreach (var error in TakeErrors())
            LogError(error);
    }

    /// <summary>Writes one collected error.</summary>
    protected virtual void LogError(Exception error) => _logger.Error(error.Message);

    /// <summary>Writes the notice of a completed send.</summary>
    protected virtual void LogSent() => _logger.Debug("Email is successfully sent");

    /// <summary>The mailer's logger ("SmtpMailer").</summary>
    public Logger Logger => _logger;

    /// <summary>Logs the send errors collected since the last frame; the frame loop calls it once a frame.</summary>
    public void Tick() => FlushErrors();

    private void OnMessageSent(object? sender, MailKit.MessageSentEventArgs e) => LogSent();

    private void AddError(Exception error)
    {
        lock (_errorsLock)
            _sendMailExceptions.Add(error);
    }

    private sealed record SmtpSettings(string Host, int Port, string Username, string Password,
        SecureSocketOptions Security, int TimeoutMilliseconds);
}
