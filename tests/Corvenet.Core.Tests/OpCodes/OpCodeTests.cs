/*
 * Pins the numbers and names that the protocol derives by hashing text, and the text helpers of
 * StringExtensions. Op codes are the low 16 bits of a name's hash, while peer property codes use
 * all 32. The storing hash methods also record the name so that FromHash can turn a code back into
 * text; the NoStore ones leave no record. That record is static and shared by the tests, so tests
 * about unknown codes use names of their own.
 */
using System.Reflection;

namespace Corvenet.Core.Tests.OpCodes;

public sealed class OpCodeTests
{
    /// <summary>
    /// Reads the public static fields by reflection. The cast unboxes, so it works only while each
    /// such field of CvnOpCodes is exactly a ushort; a field of another type would make it throw.
    /// </summary>
    private static Dictionary<string, ushort> Computed() =>
        typeof(CvnOpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .ToDictionary(f => f.Name, f => (ushort)f.GetValue(null)!);

    [Fact]
    public void TableComputedFromTheNamesIsTheProtocolsTable()
    {
        var computed = Computed();
        // Equal counts, together with the lookup of each expected name, mean that there is neither
        // a missing nor an extra op code.
        Assert.Equal(OpCodeTable.Expected.Length, computed.Count);
        foreach (var (name, code) in OpCodeTable.Expected)
            Assert.True(computed.TryGetValue(name, out var actual) && actual == code, $"{name}: expected 0x{code:X4}, got 0x{actual:X4}");
        // Counts different codes, not names, so a new name whose code collides with an existing
        // one shows up here.
        Assert.Equal(95, computed.Values.Distinct().Count());
    }

    [Fact]
    public void EveryOpCodePrintsByName()
    {
        // The field Error is hashed from the text "cvn.error", so its printed name differs from
        // the field's name. Computed() is evaluated before FromHash runs, so the names are
        // recorded by then.
        foreach (var (name, code) in OpCodeTable.Expected)
            Assert.Equal(name == "Error" ? "cvn.error" : name, StringExtensions.FromHash(Computed()[name]));
        Assert.Equal("Ping", StringExtensions.FromHash(0x5753));
        Assert.Equal("cvn.error", StringExtensions.FromHash(0xD26A));
    }

    [Theory]
    [InlineData("", 16777619u)]
    [InlineData("Start", 491080719u)]
    [InlineData("RegisteredRooms", 2431768899u)]
    [InlineData("RegisteredSpawners", 3840175576u)]
    [InlineData("ClientSpawnRequest", 113216624u)]
    [InlineData("ping", 0x2F800B33u)] // case matters
    public void NameHash(string name, uint hash)
    {
        Assert.Equal(hash, StringExtensions.FNV_1a_hash(name));
        Assert.Equal(hash, name.ToUint32HashNoStore());
        // The cast keeps the low half: for "ping", 0x2F800B33 gives 0x0B33, while "Ping" has the
        // code 0x5753.
        Assert.Equal((ushort)hash, name.ToUint16HashNoStore());
    }

    [Theory]
    [InlineData("Ping", 0x5753)]
    [InlineData("-1", 0x6163)]
    public void SixteenBitCodeIsTheLowHalf(string name, int code) => Assert.Equal((ushort)code, name.ToUint16Hash());

    [Fact]
    public void PeerPropertyCodesAreTheirNamesHashes()
    {
        Assert.Equal(491080719u, CvnPeerPropertyCodes.Start);
        Assert.Equal(2431768899u, CvnPeerPropertyCodes.RegisteredRooms);
        Assert.Equal(3840175576u, CvnPeerPropertyCodes.RegisteredSpawners);
        Assert.Equal(113216624u, CvnPeerPropertyCodes.ClientSpawnRequest);
        Assert.Equal("RegisteredRooms", StringExtensions.FromHash(CvnPeerPropertyCodes.RegisteredRooms));
    }

    [Fact]
    public void FirstNameRecordedForACodeWins()
    {
        // Two fresh names that share a 16-bit code, on a code nobody has recorded yet.
        var seen = new Dictionary<ushort, string>();
        string first = "", second = "";
        for (var i = 0; ; i++)
        {
            var name = "first-wins-" + i;
            var code = name.ToUint16HashNoStore();
            // A code that prints as its own decimal number has no recorded name. Both conditions
            // are needed: a repeated code, and one that another test or the op code table has not
            // claimed.
            if (seen.TryGetValue(code, out var earlier) && StringExtensions.FromHash(code) == code.ToString())
            {
                (first, second) = (earlier, name);
                break;
            }

            // NoStore hashing is used during the search, as a storing call would record the names
            // and spoil the test.
            seen[code] = name;
        }

        // The order matters: first is recorded here, and the next line hashes second to the same
        // code without replacing it.
        var shared = first.ToUint16Hash();
        Assert.Equal(shared, second.ToUint16Hash());
        Assert.Equal(first, StringExtensions.FromHash(shared));
        Assert.NotEqual(second, StringExtensions.FromHash(shared));
    }

    [Fact]
    public void UnknownCodePrintsInDecimal()
    {
        // Hashed without storing, or FromHash would return the name and not the number.
        var unknown = "never-recorded-code".ToUint32HashNoStore();
        Assert.Equal(unknown.ToString(), StringExtensions.FromHash(unknown));
    }

    /// <summary>
    /// A blank goes before each capital from A to Z, even at the very start and between neighbours,
    /// so "ID" becomes " I D".
    /// </summary>
    [Theory]
    [InlineData("ServerBehaviour", " Server Behaviour")]
    [InlineData("peerID", "peer I D")]
    [InlineData("éa", "éa")]
    [InlineData("", "")]
    public void FromCamelcase(string text, string expected) => Assert.Equal(expected, text.FromCamelcase());

    /// <summary>
    /// Letters, digits and - . _ ~ stay as they are. Other characters become % and two upper-case
    /// hex digits for each UTF-8 byte, so é gives two groups and the emoji four.
    /// </summary>
    [Theory]
    [InlineData("a b/c", "a%20b%2Fc")]
    [InlineData("AZaz09-._~", "AZaz09-._~")]
    [InlineData("x&y=1+2", "x%26y%3D1%2B2")]
    [InlineData("é 😀", "%C3%A9%20%F0%9F%98%80")]
    [InlineData("", "")]
    public void EscapeAndUnscapeAreInverse(string text, string escaped)
    {
        Assert.Equal(escaped, text.Escape());
        Assert.Equal(text, escaped.Unscape());
    }

    /// <summary>
    /// A % without two hex digits after it is kept as plain text: at the end, before zz, or before
    /// a single 4.
    /// </summary>
    [Theory]
    [InlineData("100%")]
    [InlineData("%zz and %4")]
    public void UnscapeLeavesTextThatIsNotAnEscape(string text) => Assert.Equal(text, text.Unscape());

    [Fact]
    public void ColourMarkup()
    {
        Assert.Equal("<color=#00FF00>ok</color>", "ok".ToGreen());
        Assert.Equal("<color=#FF0000>no</color>", "no".ToRed());
    }
}
