/*
 * Exercises CvnHelper: random strings, GUID and id texts, the bounds of its random source and the
 * public IP lookup. Generated values differ from call to call, so they are checked by length,
 * character set and range. The lookup is pointed at loopback servers through PublicIpEndpoint, and
 * its failures must come back as an empty string, not as an exception.
 */
using System.Net;
using System.Net.Sockets;
using Corvenet.Core;
using Corvenet.Core.Tests.Support;

namespace Corvenet.Core.Tests.Runtime;

public sealed class CvnHelperTests
{
    private readonly CvnHelper _helper = new();

    /// <summary>
    /// Lengths are clamped to the range 1 to 512: -5 and 0 give 1, and 10000 gives 512.
    /// </summary>
    [Theory]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(37, 37)]
    [InlineData(512, 512)]
    [InlineData(10000, 512)]
    public void RandomStringsAreLettersAndDigitsOfTheClampedLength(int length, int expected)
    {
        string text = _helper.CreateRandomAlphanumericString(length);
        Assert.Equal(expected, text.Length);
        Assert.Matches("^[a-zA-Z0-9]+$", text);
    }

    [Fact]
    public void RandomStringsUseTheWholeAlphabet()
    {
        var seen = new HashSet<char>(_helper.CreateRandomAlphanumericString(512) + _helper.CreateRandomAlphanumericString(512));
        // Letters and digits make 62 characters. The threshold leaves room for chance, yet fails a
        // generator that lacks the digits, which could reach 52 at most.
        Assert.True(seen.Count > 55, $"only {seen.Count} distinct characters in 1024 draws");
    }

    [Fact]
    public void GuidTextsHaveTheirFixedForms()
    {
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", _helper.CreateGuidString());
        Assert.Matches("^[0-9a-f]{32}$", _helper.CreateGuidStringN());
        Assert.NotEqual(_helper.CreateGuid(), _helper.CreateGuid());
    }

    [Fact]
    public void FriendlyIdsAreAHashInLowerHexPaddedWithUpperHexInGroupsOfFour()
    {
        for (int i = 0; i < 200; i++)
        {
            string id = _helper.CreateFriendlyId();
            // Twelve hex digits in three groups plus two hyphens make 14.
            Assert.Equal(14, id.Length);
            Assert.Equal('-', id[4]);
            Assert.Equal('-', id[9]);
            // The hash part (1 to 8 lower-case digits, no leading zero) comes first, the padding after it.
            string plain = id.Replace("-", "");
            Assert.Matches("^[1-9a-f][0-9a-f]{0,7}[0-9A-F]*$", plain);
        }
    }

    [Fact]
    public void Id10StartsWithTheUnixTimeAndIs24Digits()
    {
        // The clock is read on both sides of the call, so a second that passes meanwhile does not
        // fail the range check.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string id = _helper.CreateID_10();
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.Matches("^[0-9]{24}$", id);
        long seconds = long.Parse(id[..10]);
        Assert.InRange(seconds, before, after);
    }

    [Fact]
    public void TheRandomSourceDrawsWithinItsBounds()
    {
        var random = _helper.Random;
        for (int i = 0; i < 1000; i++)
        {
            // The upper bound of a draw is exclusive while InRange includes both ends, hence 6 for
            // a limit of 7.
            Assert.InRange(random.Next(3, 7), 3, 6);
            Assert.InRange(random.NextDouble(), 0.0, 0.9999999999);
            Assert.InRange(random.NextInt64(-5, 5), -5, 4);
        }
        // An empty range yields its lower bound instead of throwing.
        Assert.Equal(0, random.Next(0));
        Assert.Equal(4, random.Next(4, 4));
    }

    [Fact]
    public void PublicIpIsTheBodyOfTheLookupsIpPath()
    {
        // The body ends in a line break that must be trimmed from the result.
        using var server = new OneShotHttpServer(200, "203.0.113.7\n");
        _helper.PublicIpEndpoint = server.BaseAddress;

        Assert.Equal("203.0.113.7", _helper.GetPublicIp());
        Assert.Equal("/ip", server.RequestedPath);
    }

    [Fact]
    public void PublicIpIsEmptyOnAnErrorStatusARefusedConnectionOrATimeLimit()
    {
        using (var server = new OneShotHttpServer(404, "nope"))
        {
            _helper.PublicIpEndpoint = server.BaseAddress;
            Assert.Equal("", _helper.GetPublicIp());
        }

        _helper.PublicIpEndpoint = "http://127.0.0.1:" + ClosedPort();
        Assert.Equal("", _helper.GetPublicIp());

        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts the connection but never answers
        _helper.PublicIpEndpoint = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port;
        // Keeps the wait on the silent listener short; the earlier cases fail without needing it.
        _helper.PublicIpTimeout = TimeSpan.FromMilliseconds(300);
        Assert.Equal("", _helper.GetPublicIp());
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is released when the probe is disposed on
    /// return. Connections to it are then refused, unless another process takes the port first.
    /// </summary>
    internal static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
