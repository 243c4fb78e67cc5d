using Scalo.Engine.Video;

namespace Scalo.Engine.Tests.Video;

/// <summary>What the player reads from ffprobe's answer, the size it decodes at, and the test hook's switch.</summary>
public sealed class VideoInfoTests
{
    private static string Answer(string streams, string duration = "\"2.000000\"") =>
        $$"""{ "programs": [], "streams": [ {{streams}} ], "format": { "duration": {{duration}} } }""";

    public static TheoryData<string, int, int, double, double, bool> Readable => new()
    {
        // ffprobe's answer, width, height, rate, length, sound
        { Answer("""{ "codec_type": "video", "width": 320, "height": 240, "r_frame_rate": "25/1", "avg_frame_rate": "25/1" }, { "codec_type": "audio", "r_frame_rate": "0/0", "avg_frame_rate": "0/0" }"""), 320, 240, 25, 2, true },
        // NTSC rates are fractions; the average wins over the container's base rate.
        { Answer("""{ "codec_type": "video", "width": 1280, "height": 720, "r_frame_rate": "60000/1001", "avg_frame_rate": "30000/1001" }"""), 1280, 720, 30000 / 1001.0, 2, false },
        // No average: the base rate; neither: the fallback; a time base posing as a rate: the fallback.
        { Answer("""{ "codec_type": "video", "width": 64, "height": 48, "r_frame_rate": "12/1", "avg_frame_rate": "0/0" }"""), 64, 48, 12, 2, false },
        { Answer("""{ "codec_type": "video", "width": 64, "height": 48, "r_frame_rate": "0/0", "avg_frame_rate": "0/0" }""", "\"N/A\""), 64, 48, VideoInfo.FallbackFrameRate, 0, false },
        { Answer("""{ "codec_type": "video", "width": 64, "height": 48, "r_frame_rate": "90000/1", "avg_frame_rate": "90000/1" }"""), 64, 48, VideoInfo.FallbackFrameRate, 2, false },
        // A cover picture after the sound: the first video stream is the picture, the sound still counts.
        { Answer("""{ "codec_type": "audio" }, { "codec_type": "video", "width": 10, "height": 20, "avg_frame_rate": "5/1" }, { "codec_type": "video", "width": 99, "height": 99 }"""), 10, 20, 5, 2, true },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void The_first_picture_stream_gives_size_and_rate_and_any_sound_stream_counts(string json, int width, int height, double rate, double length, bool sound)
    {
        var info = VideoInfo.Parse(json, out var problem);
        Assert.True(info is not null, problem);
        Assert.Equal((width, height, sound), (info.Width, info.Height, info.HasAudio));
        Assert.Equal(rate, info.FrameRate, 6);
        Assert.Equal(length, info.Duration, 6);
    }

    [Theory]
    [InlineData("""{ "streams": [ { "codec_type": "audio" } ] }""", "it has no picture")]
    [InlineData("""{ }""", "it has no picture")]
    [InlineData("""{ "streams": [ { "codec_type": "video", "width": 0, "height": 240 } ] }""", "its picture has no size (0x240)")]
    [InlineData("""{ "streams": [ { "codec_type": "video", "width": 320 ] }""", "its stream list does not read")]
    public void A_file_without_a_usable_picture_gives_the_reason(string json, string reason)
    {
        Assert.Null(VideoInfo.Parse(json, out var problem));
        Assert.StartsWith(reason, problem);
    }

    [Theory]
    [InlineData("0.5=shots/a.png", 0.5, "shots/a.png")]
    [InlineData("2=/tmp/x=y.png", 2, "/tmp/x=y.png")]
    public void A_video_shot_is_seconds_then_the_file(string text, double seconds, string path) =>
        Assert.Equal(new VideoShot(seconds, path), VideoShot.Parse(text));

    [Theory]
    [InlineData("shot.png")]
    [InlineData("=shot.png")]
    [InlineData("-1=shot.png")]
    [InlineData("NaN=shot.png")]
    [InlineData("0.5=")]
    public void A_malformed_video_shot_is_refused(string text) =>
        Assert.Throws<ArgumentException>(() => new EngineOptions().ApplySwitches(["-videoShot", text]));

    [Theory]
    [InlineData(320, 240, 320, 240)] // smaller than the screen: the file's own size, the screen scales it up
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(2560, 1440, 1280, 720)] // larger: the size it is shown at
    [InlineData(3840, 1600, 1280, 532)]
    [InlineData(1000, 2000, 360, 720)]
    [InlineData(1281, 721, 1278, 720)] // even numbers, and no rounding down of the side that fits exactly
    public void A_picture_larger_than_the_screen_is_decoded_at_the_size_it_is_shown(int width, int height, int decodedWidth, int decodedHeight) =>
        Assert.Equal((decodedWidth, decodedHeight), FullScreenVideo.DecodeSize(width, height, 1280, 720));
}
