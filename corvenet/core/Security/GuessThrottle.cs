using System.Net;
using System.Net.Sockets;
using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// Wrong guesses of a secret (a room's password, an operator's login), counted per connection and per address.
/// Once either has used its free failures, its guesses are refused unchecked until its hold ends, and each wrong
/// guess after that doubles the hold (<see cref="GuessSchedule"/>): a guesser gets a few tries a minute instead of
/// thousands a second, however it spreads them over connections. A right guess clears nothing, or a guesser who
/// knows one secret (its own room's password) could clear its count between guesses at another; a record is
/// forgotten once it has been quiet for <see cref="ForgetAfter"/> past its hold. Safe on any thread.
/// </summary>
public sealed class GuessThrottle
{
    /// <summary>Records kept per kind before quiet ones are swept out, so junk addresses cannot fill the memory.</summary>
    public const int MaxRecords = 100_000;

    private readonly object gate = new();
    private readonly Dictionary<string, Record> connections = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, Record> addresses = new();
    private readonly IClock clock;
    private readonly Logger? logger;
    private readonly string what;

    /// <summary>
    /// A throttle for guesses at <paramref name="what"/> ("room passwords"), which names them in the Warn lines it
    /// writes to <paramref name="logger"/> when a connection or address is first held off and when its hold reaches
    /// the longest.
    /// </summary>
    public GuessThrottle(string what, GuessSchedule perConnection, GuessSchedule perAddress, Logger? logger = null, IClock? clock = null)
    {
        this.what = what;
        PerConnection = perConnection;
        PerAddress = perAddress;
        this.logger = logger;
        this.clock = clock ?? new SystemClock();
    }

    /// <summary>The longest hold unless "-cvnGuessLongestDelay" says otherwise, in seconds.</summary>
    public const float DefaultLongestDelaySeconds = 30;

    /// <summary>
    /// The toolkit's throttle: per connection <paramref name="connectionFreeFailures"/> free wrong guesses, per
    /// address ten (players behind one address mistype too), then holds from one second doubling up to
    /// "-cvnGuessLongestDelay" of <paramref name="args"/>.
    /// </summary>
    public static GuessThrottle FromArgs(string what, CvnArgs args, Logger? logger, IClock? clock = null, int connectionFreeFailures = 3)
    {
        ArgumentNullException.ThrowIfNull(args);
        var seconds = args.AsFloat(args.Names.GuessLongestDelay, DefaultLongestDelaySeconds);
        // The start's switch check refuses a bad value; a module made without that check keeps the default.
        if (!float.IsFinite(seconds) || seconds <= 0 || seconds > 86_400)
            seconds = DefaultLongestDelaySeconds;
        var longest = TimeSpan.FromSeconds(seconds);
        var first = TimeSpan.FromSeconds(1) < longest ? TimeSpan.FromSeconds(1) : longest;
        return new GuessThrottle(what, new GuessSchedule(connectionFreeFailures, first, longest), new GuessSchedule(10, first, longest), logger, clock);
    }

    /// <summary>The schedule of one connection's wrong guesses.</summary>
    public GuessSchedule PerConnection { get; set; }

    /// <summary>The schedule of one address's wrong guesses, over all its connections.</summary>
    public GuessSchedule PerAddress { get; set; }

    /// <summary>How long past its hold a record that had no wrong guess is kept.</summary>
    public TimeSpan ForgetAfter { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Whether a guess from <paramref name="connection"/> at <paramref name="address"/> may be checked now; when
    /// not, <paramref name="wait"/> is how long until it may.
    /// </summary>
    public bool MayGuess(string connection, IPAddress? address, out TimeSpan wait)
    {
        var now = clock.NowTicks;
        var group = Group(address);
        lock (gate)
        {
            var until = Math.Max(HeldUntil(connections, connection, now), group == null ? 0 : HeldUntil(addresses, group, now));
            wait = until > now ? TimeSpan.FromTicks(until - now) : TimeSpan.Zero;
            return wait == TimeSpan.Zero;
        }
    }

    /// <summary>Counts a wrong guess from both; returns the longer of the holds it starts (zero while both are free).</summary>
    public TimeSpan Failed(string connection, IPAddress? address)
    {
        var now = clock.NowTicks;
        var group = Group(address);
        lock (gate)
        {
            var hold = Count(connections, connection, PerConnection, now, "connection " + connection);
            if (group != null)
                hold = Math.Max(hold, Count(addresses, group, PerAddress, now, group.ToString()));
            return TimeSpan.FromTicks(hold);
        }
    }

    /// <summary>
    /// The address a record is kept under: an IPv4 address as itself (also when it came mapped into IPv6), an IPv6
    /// address by its /64 network, which one subscriber usually holds whole.
    /// </summary>
    public static IPAddress? Group(IPAddress? address)
    {
        if (address == null)
            return null;
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }

    /// <summary>The text a refused guess is answered with: the wait in whole seconds, at least one.</summary>
    public static string WaitText(TimeSpan wait) => "try again in " + Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) + " s";

    /// <summary>The wait as a Retry-After header's whole seconds, at least one.</summary>
    public static int WaitSeconds(TimeSpan wait) => Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));

    private long HeldUntil<TKey>(Dictionary<TKey, Record> records, TKey key, long now)
        where TKey : notnull =>
        records.TryGetValue(key, out var record) && !IsForgotten(record, now) ? record.HeldUntil : 0;

    private long Count<TKey>(Dictionary<TKey, Record> records, TKey key, GuessSchedule schedule, long now, string who)
        where TKey : notnull
    {
        if (!records.TryGetValue(key, out var record) || IsForgotten(record, now))
        {
            if (record == null && records.Count >= MaxRecords)
                Sweep(records, now);
            record = new Record();
            records[key] = record;
        }
        record.Failures++;
        record.LastFailure = now;
        var delay = schedule.DelayAfter(record.Failures);
        if (delay > TimeSpan.Zero)
        {
            record.HeldUntil = now + delay.Ticks;
            if (schedule.DelayAfter(record.Failures - 1) == TimeSpan.Zero)
                logger?.Warn($"{record.Failures} wrong {what} from {who}: its guesses are held off, {delay.TotalSeconds:0.#} s and longer after each wrong one");
            else if (delay == schedule.DelayAfter(int.MaxValue) && delay > schedule.DelayAfter(record.Failures - 1))
                logger?.Warn($"{record.Failures} wrong {what} from {who}: its guesses are held off the longest, {delay.TotalSeconds:0.#} s after each wrong one");
        }
        return delay.Ticks;
    }

    private bool IsForgotten(Record record, long now) =>
        now >= record.HeldUntil && now - record.LastFailure >= ForgetAfter.Ticks;

    // Quiet records go first; if that frees nothing, those not held right now; only a flood of held ones empties all.
    private void Sweep<TKey>(Dictionary<TKey, Record> records, long now)
        where TKey : notnull
    {
        foreach (var pair in records)
            if (IsForgotten(pair.Value, now))
                records.Remove(pair.Key);
        if (records.Count < MaxRecords)
            return;
        foreach (var pair in records)
            if (pair.Value.HeldUntil <= now)
                records.Remove(pair.Key);
        if (records.Count >= MaxRecords)
            records.Clear();
    }

    private sealed class Record
    {
        public int Failures;
        public long LastFailure;
        public long HeldUntil;
    }
}
