/*
 * Checks how wrong guesses are slowed down, per connection and per address at the same time.
 * Failed counts a wrong guess against both records and returns the hold that follows, and MayGuess
 * tells whether a guess is allowed now and how long is left if not. A GuessSchedule turns a
 * failure count into a hold. Time comes from a ManualClock that moves when a test advances it, so
 * holds can be compared exactly.
 */
using System.Net;
using Corvenet.Core;
using Scalo.Engine.Testing;

namespace Corvenet.Core.Tests.Security;

public class GuessThrottleTests
{
    /// <summary>
    /// Three failures are free, the fourth costs one second, and the hold doubles from there up to
    /// thirty seconds.
    /// </summary>
    private static readonly GuessSchedule Connection = new(3, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30));
    /// <summary>
    /// The address allows more free failures than a connection, so several connections behind one
    /// address don't hold each other up at once.
    /// </summary>
    private static readonly GuessSchedule Address = new(10, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30));
    private static readonly IPAddress Home = IPAddress.Parse("127.0.0.1");

    /// <summary>
    /// With three free failures the holds run 1, 2, 4, 8 and 16 seconds for counts 4 to 8. Count 9
    /// would give 32 and is cut to 30. The counts from 63 up make sure that the doubling can't
    /// overflow into a short or negative hold.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(8, 16)]
    [InlineData(9, 30)]
    [InlineData(63, 30)]
    [InlineData(64, 30)]
    [InlineData(int.MaxValue, 30)]
    public void The_hold_doubles_after_the_free_failures_and_stops_at_the_longest(int failures, double seconds)
    {
        Assert.Equal(TimeSpan.FromSeconds(seconds), Connection.DelayAfter(failures));
    }

    [Fact]
    public void A_connection_past_its_free_failures_is_held_off_until_its_hold_ends()
    {
        var clock = new ManualClock();
        var throttle = new GuessThrottle("secrets", Connection, Address, clock: clock);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(throttle.MayGuess("c1", Home, out _));
            Assert.Equal(TimeSpan.Zero, throttle.Failed("c1", Home));
        }
        // Three failures have cost nothing, so the fourth guess is still allowed; it is its
        // failure that starts the first hold.
        Assert.True(throttle.MayGuess("c1", Home, out _));
        Assert.Equal(TimeSpan.FromSeconds(1), throttle.Failed("c1", Home));

        Assert.False(throttle.MayGuess("c1", Home, out var wait));
        Assert.Equal(TimeSpan.FromSeconds(1), wait);
        clock.Advance(0.6);
        Assert.False(throttle.MayGuess("c1", Home, out wait));
        Assert.Equal(TimeSpan.FromSeconds(0.4), wait);
        // Another connection from the same address is still free: the address has ten.
        Assert.True(throttle.MayGuess("c2", Home, out _));
        // 0.6 and 0.4 seconds add up to the full hold, and a guess at that very moment is allowed.
        // The end of a hold doesn't reset the count, so the fifth failure costs two seconds.
        clock.Advance(0.4);
        Assert.True(throttle.MayGuess("c1", Home, out _));
        Assert.Equal(TimeSpan.FromSeconds(2), throttle.Failed("c1", Home));
    }

    [Fact]
    public void Fresh_connections_from_one_address_share_its_hold()
    {
        var clock = new ManualClock();
        var throttle = new GuessThrottle("secrets", Connection, Address, clock: clock);
        // Ten connections of one wrong guess each: none of them is past its own free failures.
        for (var i = 0; i < 10; i++)
            Assert.Equal(TimeSpan.Zero, throttle.Failed("c" + i, Home));
        // This is the first failure of c10 but the eleventh of the address, one past its ten free
        // ones, so the one-second hold comes from the address record.
        Assert.Equal(TimeSpan.FromSeconds(1), throttle.Failed("c10", Home));
        Assert.False(throttle.MayGuess("a new one", Home, out _));
        // The same address mapped into IPv6 is the same guesser; another address is not.
        Assert.False(throttle.MayGuess("a new one", Home.MapToIPv6(), out _));
        Assert.True(throttle.MayGuess("a new one", IPAddress.Parse("127.0.0.2"), out _));
    }

    [Fact]
    public void An_IPv6_guesser_is_one_address_across_its_64_bit_network()
    {
        var clock = new ManualClock();
        var throttle = new GuessThrottle("secrets", Connection, Address, clock: clock);
        // Eleven failures from eleven host addresses, ::1 to ::b, use up the ten free ones of a
        // single record and start a hold. The clock stands still, so the hold is running when the
        // two checks follow.
        for (var i = 0; i <= 10; i++)
            throttle.Failed("c" + i, IPAddress.Parse("2001:db8:1:2::" + (i + 1).ToString("x", System.Globalization.CultureInfo.InvariantCulture)));
        // This address shares the first four groups, 64 bits, with the failing ones and is held.
        // The next one differs in the fourth group and has a record of its own.
        Assert.False(throttle.MayGuess("next", IPAddress.Parse("2001:db8:1:2:ffff::1"), out _));
        Assert.True(throttle.MayGuess("next", IPAddress.Parse("2001:db8:1:3::1"), out _));
    }

    [Fact]
    public void A_record_quiet_for_the_forget_time_past_its_hold_starts_again_free()
    {
        var clock = new ManualClock();
        var throttle = new GuessThrottle("secrets", Connection, Address, clock: clock) { ForgetAfter = TimeSpan.FromMinutes(10) };
        // Eight failures leave a 16-second hold on the connection and stay within the ten free
        // ones of the address.
        for (var i = 0; i < 8; i++)
            throttle.Failed("c1", Home);
        clock.Advance(9 * 60);
        // Held no more, but not forgotten: the next wrong guess doubles on.
        Assert.True(throttle.MayGuess("c1", Home, out _));
        Assert.Equal(TimeSpan.FromSeconds(30), throttle.Failed("c1", Home));
        // The ninth failure set a 30-second hold, and the forget time counts from its end: 30 s +
        // 10 min is exactly this advance. The next failure is then a first one again and costs
        // nothing.
        clock.Advance(10 * 60 + 30);
        Assert.Equal(TimeSpan.Zero, throttle.Failed("c1", Home));
    }

    [Fact]
    public void A_guesser_is_told_when_it_is_first_held_off_and_when_the_hold_is_longest_and_not_at_every_guess()
    {
        // The level lets every message through, so the list compared below would also show an
        // unwanted line of a lower level.
        var logger = new Logger("guesses") { LogLevel = LogLevel.All };
        var lines = new List<string>();
        logger.OnLogEvent += (_, level, message) => lines.Add(level + " " + message);
        // The address schedule has int.MaxValue free failures, which leaves the connection as the
        // one source of holds and log lines.
        var throttle = new GuessThrottle("room passwords", Connection, new GuessSchedule(int.MaxValue, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30)), logger, new ManualClock());
        // Twenty failures give two lines: at the fourth, where the first hold starts, and at the
        // ninth, where the doubling reaches the 30-second limit. Those between and after are
        // silent.
        for (var i = 0; i < 20; i++)
            throttle.Failed("peer 7", Home);
        Assert.Equal(
        [
            "Warn 4 wrong room passwords from connection peer 7: its guesses are held off, 1 s and longer after each wrong one",
            "Warn 9 wrong room passwords from connection peer 7: its guesses are held off the longest, 30 s after each wrong one",
        ], lines);
    }

    /// <summary>
    /// Rounding up keeps the caller from being told to come back too early: 0.0001 s becomes 1
    /// rather than 0, and 1.2 s becomes 2, while whole seconds stay as they are.
    /// </summary>
    [Theory]
    [InlineData(0.0001, "try again in 1 s", 1)]
    [InlineData(1.0, "try again in 1 s", 1)]
    [InlineData(1.2, "try again in 2 s", 2)]
    [InlineData(30.0, "try again in 30 s", 30)]
    public void A_wait_is_told_in_whole_seconds_rounded_up(double seconds, string text, int retryAfter)
    {
        Assert.Equal(text, GuessThrottle.WaitText(TimeSpan.FromSeconds(seconds)));
        Assert.Equal(retryAfter, GuessThrottle.WaitSeconds(TimeSpan.FromSeconds(seconds)));
    }
}
