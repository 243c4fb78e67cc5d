/*
 * Answers one HTTP request on the loopback address with a canned response, so that client code can
 * be tested without an outside server. The constructor starts listening and leaves accepting,
 * parsing and replying to a background task. RequestedPath is set before the reply goes out, so a
 * test should read it after its request completes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Corvenet.Core.Tests.Support;

/// <summary>A loopback HTTP server that answers one request with a fixed status and body.</summary>
public sealed class OneShotHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which is known only after Start; BaseAddress is
    /// therefore built after it.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Task _serving;

    public OneShotHttpServer(int status, string body)
    {
        _listener.Start();
        BaseAddress = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _serving = Task.Run(async () =>
        {
            using var client = await _listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            using var reader = new StreamReader(stream);
            string requestLine = await reader.ReadLineAsync() ?? "";
            RequestedPath = Regex.Match(requestLine, "^GET (\\S+)").Groups[1].Value;
            // Skips the headers up to the blank line that ends them; a closed connection gives
            // null and stops the loop too.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
            {
            }
            byte[] payload = System.Text.Encoding.UTF8.GetBytes(body);
            string head = $"HTTP/1.1 {status} X\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(payload);
        });
    }

    public string BaseAddress { get; }

    public string? RequestedPath { get; private set; }

    public void Dispose()
    {
        _listener.Stop();
        // If no client came, Stop breaks the pending accept and Wait rethrows that as an
        // AggregateException, which is expected here.
        try
        {
            _serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
