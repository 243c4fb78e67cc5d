namespace Scalo.Engine.Net;

/// <summary>
/// The server's real time (seconds since its start, a double) as a client sees it. The client probes the
/// server every <see cref="PingInterval"/> (faster at first); each answer gives the server's time half a round
/// trip ago, and the answer with the shortest round trip of the last few is trusted most, so jitter and one slow
/// answer barely move the estimate. On a server or host it is the server's own clock. Main thread only.
/// </summary>
public sealed class NetworkTime
{
    private const int Window = 8;
    private readonly NetworkClient client;
    private readonly (double Rtt, double Offset)[] samples = new (double, double)[Window];
    private int sampleCount, next;
    private double nextPing;
    private int probesSent;

    internal NetworkTime(NetworkClient client) => this.client = client;

    /// <summary>Seconds between probes once the first few answers have come (2 s).</summary>
    public double PingInterval { get; set; } = 2.0;

    /// <summary>Whether at least one answer has come.</summary>
    public bool IsSynchronized => sampleCount > 0;

    /// <summary>The round trip of the best recent probe, in seconds.</summary>
    public double RoundTripTime { get; private set; }

    /// <summary>Server time minus this host's real time.</summary>
    public double Offset { get; private set; }

    /// <summary>The server's time now.</summary>
    public double Time
    {
        get
        {
            double local = client.Host.Time.RealtimeSinceStartup;
            if (client.IsHost || client.System.Server.Active)
                return local;
            return local + Offset;
        }
    }

    internal void Reset()
    {
        sampleCount = next = probesSent = 0;
        nextPing = 0;
        Offset = RoundTripTime = 0;
    }

    internal void Update(double now)
    {
        double real = client.Host.Time.RealtimeSinceStartup;
        if (real < nextPing)
            return;
        // Four quick probes after connecting, then the slow pace.
        nextPing = real + (probesSent < 4 ? 0.1 : PingInterval);
        probesSent++;
        client.Connection!.Send(new PingMessage { ClientTime = real });
        _ = now;
    }

    internal void OnPong(PongMessage m)
    {
        double now = client.Host.Time.RealtimeSinceStartup;
        double rtt = now - m.ClientTime;
        if (rtt < 0 || m.ClientTime > now)
            return; // not an answer to our probe
        double offset = m.ServerTime + rtt / 2 - now;
        samples[next] = (rtt, offset);
        next = (next + 1) % Window;
        if (sampleCount < Window)
            sampleCount++;
        int best = 0;
        for (int i = 1; i < sampleCount; i++)
            if (samples[i].Rtt < samples[best].Rtt)
                best = i;
        RoundTripTime = samples[best].Rtt;
        Offset = samples[best].Offset;
    }
}
