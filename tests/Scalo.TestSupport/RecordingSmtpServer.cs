/*
 * Runs an SMTP listener inside the test process, so a test can send real mail and look at the
 * parsed result. The constructor starts listening at once on the port it exposes. Each accepted
 * mail reaches the nested store, which parses the bytes and puts the same message object in two
 * collections: Messages, a log that reading does not consume, and a blocking queue from which Next
 * takes each mail once. Dispose cancels the server and waits for it to end.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.ComponentModel;
using SmtpServer.Mail;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Scalo.TestSupport;

/// <summary>
/// A real SMTP server on a free loopback port that keeps every mail it accepts. Optionally requires a user name
/// and password, or refuses every recipient.
/// </summary>
public sealed class RecordingSmtpServer : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _running;
    private readonly BlockingCollection<MimeMessage> _arrivals = new();

    public RecordingSmtpServer(string? username = null, string? password = null, bool refuseRecipients = false)
    {
        Port = LoopbackPort.Free();
        var endpoint = new EndpointDefinitionBuilder()
            .Endpoint(new IPEndPoint(IPAddress.Loopback, Port))
            .IsSecure(false)
            .AuthenticationRequired(username != null)
            .AllowUnsecureAuthentication(true)
            .Build();
        var options = new SmtpServerOptionsBuilder().ServerName("localhost").Endpoint(endpoint).Build();

        var services = new ServiceProvider();
        services.Add(new Store(this));
        // The filter ignores both addresses, so the flag decides for every recipient alike.
        services.Add(new DelegatingMailboxFilter((IMailbox _, IMailbox _) => !refuseRecipients));
        if (username != null)
            services.Add(new DelegatingUserAuthenticator((user, pass) => user == username && pass == password));

        var server = new SmtpServer.SmtpServer(options, services);
        _running = server.StartAsync(_stop.Token);
    }

    public int Port { get; }

    /// <summary>Every mail accepted so far, in arrival order.</summary>
    public ConcurrentQueue<MimeMessage> Messages { get; } = new();

    /// <summary>Waits for the next mail that was not taken yet.</summary>
    public MimeMessage Next(int timeoutMs = 10_000) =>
        _arrivals.TryTake(out var message, timeoutMs)
            ? message
            : throw new TimeoutException("No mail arrived within " + timeoutMs + " ms");

    public void Dispose()
    {
        _stop.Cancel();
        // The wait is bounded, so a stuck server cannot hang the test run. A cancelled or failed
        // server task surfaces here as an AggregateException, which must not fail a dispose.
        try { _running.Wait(5000); }
        catch (AggregateException) { }
    }

    private sealed class Store(RecordingSmtpServer owner) : MessageStore
    {
        public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction,
            ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            var message = await MimeMessage.LoadAsync(stream, cancellationToken);
            // Logged before it is queued: a test woken by Next already finds the mail in Messages.
            owner.Messages.Enqueue(message);
            owner._arrivals.Add(message, cancellationToken);
            return SmtpResponse.Ok;
        }
    }
}
