using System.Globalization;
using System.Net;
using System.Security.Authentication;
using Corvenet.Core;

namespace Corvenet.Net.TestPeer;

/// <summary>
/// The server host with two paths, for the fairness test: "/flood" counts its messages and holds the first one in
/// its handler until a line arrives on standard input; "/ask" answers each message with the number of flood
/// messages handled before it (four bytes, little-endian). Prints "PORT n" once listening and "HELD" when the
/// first flood message waits; stops when standard input ends.
/// </summary>
internal static class FloodServer
{
    public static int Run()
    {
        var flood = new FloodSession();
        var host = new WsServerHost(new Logger("flood-server"), LogLevel.Warn);
        host.Map("/flood", () => flood);
        host.Map("/ask", () => new AskSession(flood));
        host.Start(new[] { new IPEndPoint(IPAddress.Loopback, 0) }, null, SslProtocols.None);
        Print("PORT " + host.Port.ToString(CultureInfo.InvariantCulture));
        Console.In.ReadLine();
        flood.Release();
        Console.In.ReadToEnd();
        host.Stop();
        return 0;
    }

    private static void Print(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private sealed class FloodSession : WebSocketSession
    {
        private readonly ManualResetEventSlim _release = new();
        private int _handled;

        public int Handled => Volatile.Read(ref _handled);

        public void Release() => _release.Set();

        protected override void OnMessage(byte[] data, bool isText)
        {
            if (Interlocked.Increment(ref _handled) != 1)
                return;
            Print("HELD");
            _release.Wait();
        }
    }

    private sealed class AskSession(FloodSession flood) : WebSocketSession
    {
        protected override void OnMessage(byte[] data, bool isText) => SendAsync(BitConverter.GetBytes(flood.Handled));
    }
}
