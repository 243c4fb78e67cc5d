/*
 * Pins the content and the lifetime of sign-in tokens, which are encrypted arrays of id, name and
 * expiry second. Tokens builds a new SessionTokens at each call, so one instance makes a token and
 * another checks it, with nothing but salt, secret and the shared _clock in common. _envelope
 * opens and makes tokens without SessionTokens, which checks the format from both sides.
 */
using System.Security.Cryptography;
using Corvenet.Accounts.Tests.Support;
using Corvenet.Core;

namespace Corvenet.Accounts.Tests.Auth;

public sealed class SessionTokensTests
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly ManualClock _clock = new(Start);
    private readonly CvnAesEnvelope _envelope = new(SecurityDefaults.Salt);

    private SessionTokens Tokens(string secret = "m4r7q-&vlw2p", int days = 60) => new(SecurityDefaults.Salt, secret, days, _clock);

    /// <summary>
    /// A lifetime of 60 days is 60 * 86400 = 5184000 seconds: after 5183999 the token still holds,
    /// after 5184000 it has expired.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(60 * 86400 - 1, false)]
    [InlineData(60 * 86400, true)]
    [InlineData(61 * 86400, true)]
    public void A_token_expires_exactly_at_its_expiry_second(long secondsLater, bool expired)
    {
        var token = Tokens().Create("id-1", "ann");

        _clock.Advance(TimeSpan.FromSeconds(secondsLater));

        Assert.Equal(expired, Tokens().IsExpired(token));
        // The sign-in's one-decryption check gives the same answer.
        Assert.True(Tokens().TryOpen(token, out var opened));
        // TryOpen returns true for an expired token too: its result says that the token could be
        // read, the out value whether it has expired.
        Assert.Equal(expired, opened);
    }

    [Fact]
    public void The_token_holds_id_name_and_expiry_as_a_compact_array()
    {
        // The quotes and the backslash show that both values are escaped as JSON strings.
        var token = Tokens(days: 255).Create("id-\"2\"", "b\\en");

        var text = _envelope.DecryptStringAES(token, "m4r7q-&vlw2p");

        Assert.Equal($"[\"id-\\\"2\\\"\",\"b\\\\en\",{Start.AddDays(255).ToUnixTimeSeconds()}]", text);
    }

    [Fact]
    public void A_token_made_under_another_secret_is_never_accepted()
    {
        var foreign = Tokens(secret: "another-secret").Create("id-1", "ann");

        // Mostly the envelope fails to open (an error); when the padding happens to check out, the text inside
        // is no three-value array and the token counts as expired.
        try { Assert.True(Tokens().IsExpired(foreign)); }
        catch (CryptographicException) { }
    }

    [Theory]
    [InlineData("")]
    [InlineData("[\"id\",\"name\"]")]
    [InlineData("{\"id\":1}")]
    [InlineData("[\"id\",\"name\",\"soon\"]")]
    public void Empty_or_malformed_tokens_are_expired(string inside)
    {
        // The empty case is an empty token, not an encrypted empty text.
        var token = inside.Length == 0 ? "" : _envelope.EncryptStringAES(inside, "m4r7q-&vlw2p");
        Assert.True(Tokens().IsExpired(token));
        Assert.False(Tokens().TryOpen(token, out _));
    }

    [Fact]
    public void Tokens_are_the_toolkits_string_envelope_both_ways()
    {
        var made = Tokens().Create("id-9", "zed");
        Assert.StartsWith("[\"id-9\",\"zed\",", _envelope.DecryptStringAES(made, "m4r7q-&vlw2p"));

        var expiry = Start.AddDays(1).ToUnixTimeSeconds();
        var foreignMade = _envelope.EncryptStringAES($"[\"id-9\",\"zed\",{expiry}]", "m4r7q-&vlw2p");
        Assert.False(Tokens().IsExpired(foreignMade));
    }

    [Fact]
    public void Text_that_is_no_envelope_fails_the_check()
    {
        // Callers of IsExpired must be ready for an exception as well as an answer.
        Assert.ThrowsAny<Exception>(() => Tokens().IsExpired("not a token"));
    }
}
