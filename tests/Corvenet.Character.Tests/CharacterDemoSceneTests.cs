/*
 * Feeds CharacterDemoScene.TryParseEndpoint well-formed and malformed endpoint strings, including
 * ports just outside or far beyond the valid range.
 */
using Corvenet.Bridges.RoomSync.Character.Demo;

namespace Corvenet.Character.Tests;

/// <summary>The join switch's "address:port".</summary>
public sealed class CharacterDemoSceneTests
{
    [Theory]
    [InlineData("127.0.0.1:7790", true, "127.0.0.1", 7790)]
    [InlineData("127.0.0.1:65535", true, "127.0.0.1", 65535)]
    [InlineData("127.0.0.1", false, "", 0)]
    [InlineData(":7790", false, "", 0)]
    [InlineData("127.0.0.1:", false, "", 0)]
    [InlineData("127.0.0.1:0", false, "", 0)]
    [InlineData("127.0.0.1:70000", false, "", 0)]
    [InlineData("127.0.0.1:-5", false, "", 0)]
    [InlineData("127.0.0.1:77x", false, "", 0)]
    public void A_join_needs_an_address_and_a_port_from_1_to_65535(string text, bool ok, string address, int port)
    {
        // The parsed values are compared only on success, so the empty address and zero port in
        // the failing rows say nothing about what the out parameters hold.
        Assert.Equal(ok, CharacterDemoScene.TryParseEndpoint(text, out var a, out var p));
        if (ok)
            Assert.Equal((address, port), (a, p));
    }
}
