using System.Globalization;
using System.Text.Json;

namespace Scalo.Engine.Video;

/// <summary>What a video file holds: its picture's size and rate, its length (0 when the file does not say) and whether it has sound.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio)
{
    /// <summary>The rate used when a file names none (some containers leave it out).</summary>
    public const double FallbackFrameRate = 25;

    /// <summary>
    /// Reads the answer of <c>ffprobe -show_entries stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration
    /// -of json</c>: the first video stream gives the size and rate, any audio stream the sound. Null with a reason
    /// when there is no video stream or the answer does not parse.
    /// </summary>
    public static VideoInfo? Parse(string json, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            int width = 0, height = 0;
            double rate = 0;
            bool video = false, audio = false;
            if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in streams.EnumerateArray())
                {
                    string type = s.TryGetProperty("codec_type", out var t) ? t.GetString() ?? "" : "";
                    if (type == "audio")
                        audio = true;
                    else if (type == "video" && !video)
                    {
                        video = true;
                        width = s.TryGetProperty("width", out var w) && w.TryGetInt32(out var wv) ? wv : 0;
                        height = s.TryGetProperty("height", out var h) && h.TryGetInt32(out var hv) ? hv : 0;
                        rate = Rate(s, "avg_frame_rate");
                        if (rate <= 0)
                            rate = Rate(s, "r_frame_rate");
                    }
                }
            }
            if (!video)
            {
                problem = "it has no picture";
                return null;
            }
            if (width <= 0 || height <= 0)
            {
                problem = $"its picture has no size ({width}x{height})";
                return null;
            }
            double duration = 0;
            if (root.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var d)
                && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dv) && double.IsFinite(dv) && dv > 0)
                duration = dv;
            // A rate above a thousand frames a second is a container's time base, not a picture rate.
            if (!(rate > 0 && rate <= 1000))
                rate = FallbackFrameRate;
            return new VideoInfo(width, height, rate, duration, audio);
        }
        catch (JsonException e)
        {
            problem = "its stream list does not read (" + e.Message + ")";
            return null;
        }
    }

    // "30000/1001" or "25/1"; 0 for "0/0" and anything else.
    private static double Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var v) || v.GetString() is not { } text)
            return 0;
        int slash = text.IndexOf('/');
        if (slash < 0)
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var plain) ? plain : 0;
        return double.TryParse(text.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            && double.TryParse(text.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den > 0
            ? num / den
            : 0;
    }
}
