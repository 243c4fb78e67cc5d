using System.Text;
using Corvenet.Core;

namespace Corvenet.Net.Tests.Transport;

public class WsCloseFramesTests
{
    public static TheoryData<string?, string> Reasons => new()
    {
        { null, "" },
        { "", "" },
        { "Validation timeout", "Validation timeout" },
        { new string('a', 123), new string('a', 123) },
        { new string('a', 124), new string('a', 123) },
        // two-byte characters: 61 fit (122 bytes), the 62nd would make 124
        { new string('é', 100), new string('é', 61) },
        // a surrogate pair is 4 bytes and is never split: 30 pairs are 120 bytes, a 31st would be 124
        { string.Concat(Enumerable.Repeat("😀", 40)), string.Concat(Enumerable.Repeat("😀", 30)) },
        // 121 ascii bytes, then a 4-byte pair that does not fit
        { new string('a', 121) + "😀", new string('a', 121) },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void A_reason_is_cut_to_123_bytes_on_a_character_boundary(string? reason, string expected)
    {
        var trimmed = WsCloseFrames.TrimReason(reason);

        Assert.Equal(expected, trimmed);
        Assert.True(Encoding.UTF8.GetByteCount(trimmed) <= WsCloseFrames.MaxReasonBytes);
    }

    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(1001, 1001)]
    [InlineData(1008, 1008)]
    [InlineData(1009, 1009)]
    [InlineData(4001, 4001)]
    [InlineData(0, 1000)]
    [InlineData(999, 1000)]
    [InlineData(1005, 1000)]
    [InlineData(1006, 1000)]
    [InlineData(1015, 1000)]
    [InlineData(2000, 1000)]
    [InlineData(5000, 1000)]
    public void Codes_that_may_not_travel_in_a_close_frame_become_normal(int asked, int sent)
    {
        Assert.Equal((ushort)sent, WsCloseFrames.ToSendable((ushort)asked));
    }
}
