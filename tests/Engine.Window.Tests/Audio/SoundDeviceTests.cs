using System.Diagnostics;
using System.Runtime.InteropServices;
using Scalo.Engine.Window.Tests.Window;

namespace Scalo.Engine.Window.Tests.Audio;

/// <summary>
/// Real sound: a child process plays through Raylib's default device, which its HOME's ALSA configuration routes
/// through the "file" plug-in (48 kHz stereo float, slave "null") into a pipe this test reads. The null device
/// runs faster than real time, so timing is checked on the model (the probe's own report) and content here.
/// </summary>
public sealed class SoundDeviceTests
{
    private const int Rate = 48_000;

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    // A stretch of sound between silences: its length in frames, zero crossings of the left channel and energy.
    private sealed class Segment
    {
        public long Frames, Crossings;
        public double SumSquares;
        public float Last;
        public double Frequency => Crossings / 2.0 / (Frames / (double)Rate);
        public double Rms => Math.Sqrt(SumSquares / Frames);
    }

    // Splits the stream into sounds at silences of 50 ms or more, keeping only their figures (the null device
    // writes silence as fast as it can, so the stream is long).
    private static List<Segment> Read(Stream pipe)
    {
        var segments = new List<Segment>();
        var buffer = new byte[1 << 16];
        int have = 0;
        Segment? current = null;
        long quiet = 0;
        int n;
        while ((n = pipe.Read(buffer, have, buffer.Length - have)) > 0)
        {
            have += n;
            int frames = have / 8;
            var samples = MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, frames * 8));
            for (int i = 0; i < frames; i++)
            {
                float l = samples[2 * i], r = samples[2 * i + 1];
                bool loud = MathF.Abs(l) > 1e-4f || MathF.Abs(r) > 1e-4f;
                if (!loud && current is null) continue;
                if (current is null)
                {
                    current = new Segment();
                    segments.Add(current);
                    quiet = 0;
                }
                if (loud) quiet = 0;
                else if (++quiet >= Rate / 20)
                {
                    current.Frames -= quiet - 1; // the silence that ended it is not part of it
                    current = null;
                    continue;
                }
                current.Frames++;
                current.SumSquares += l * (double)l;
                if ((current.Last < 0) != (l < 0) && current.Frames > 1) current.Crossings++;
                current.Last = l;
            }
            int used = frames * 8;
            Buffer.BlockCopy(buffer, used, buffer, 0, have - used);
            have -= used;
        }
        return segments;
    }

    [SoundDeviceFact]
    public void A_tone_reaches_the_device_at_its_pitch_and_volume_and_a_paused_listener_writes_silence()
    {
        var probe = ProbeProgram.PathOf("Engine.AudioProbe", "Scalo.Engine.AudioProbe");
        Assert.True(File.Exists(probe), $"probe not built at {probe}");
        var dir = Path.Combine(Path.GetTempPath(), "scalo-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var pipePath = Path.Combine(dir, "device.raw");
            Assert.Equal(0, mkfifo(pipePath, Convert.ToUInt32("600", 8)));
            File.WriteAllText(Path.Combine(dir, ".asoundrc"), $$"""
                pcm.!default {
                  type plug
                  slave { pcm "capture"; format FLOAT_LE; rate {{Rate}}; channels 2 }
                }
                pcm.capture {
                  type file
                  slave.pcm "null"
                  file "{{pipePath}}"
                  format "raw"
                }
                """);

            List<Segment>? segments = null;
            Exception? readFailure = null;
            var reader = new Thread(() =>
            {
                try
                {
                    using var pipe = new FileStream(pipePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
                    segments = Read(pipe);
                }
                catch (Exception e) { readFailure = e; }
            }) { IsBackground = true };
            reader.Start();

            var start = new ProcessStartInfo("dotnet", $"\"{probe}\"")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            start.Environment["HOME"] = dir;
            start.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-pulse"); // no sound server: ALSA it is
            start.Environment.Remove("ALSA_CONFIG_PATH");
            using var p = Process.Start(start)!;
            var errors = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "probe did not finish");
            if (!reader.Join(5_000))
            {
                // The device never opened the pipe: open it ourselves so the reader sees an empty stream and ends.
                using (new FileStream(pipePath, FileMode.Open, FileAccess.Write)) { }
                reader.Join(5_000);
            }
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}\n{errors.Result}");
            Assert.Null(readFailure);

            // Timing is the model's: 1 s at 10 ms per frame, twice; the paused source never moved.
            Assert.Contains("phase=full frames=100 device-ready=True", output);
            Assert.Contains("phase=half frames=100", output);
            Assert.Contains("phase=loop playing=True position=0.15", output); // 0.9 s into a 0.25 s loop
            Assert.Contains("phase=paused playing=True position=0", output);
            Assert.Contains("voices=0", output);

            // Content is the device's: two tones of about a second at 440 Hz, the second at half the level, the
            // looping clip played four times, and nothing after them: the tone played under the listener pause
            // wrote silence.
            Assert.NotNull(segments);
            var text = string.Join("; ", segments.Select(s => $"{s.Frames} frames {s.Frequency:F1} Hz rms {s.Rms:F4}"));
            Assert.True(segments.Count == 6, $"sounds on the device: {text}");
            for (int i = 0; i < segments.Count; i++)
            {
                double seconds = i < 2 ? 1.0 : 0.25;
                Assert.InRange(segments[i].Frames, Rate * seconds * 0.95, Rate * seconds * 1.03);
                Assert.InRange(segments[i].Frequency, 438, 442);
            }
            Assert.InRange(segments[1].Rms / segments[0].Rms, 0.475, 0.525);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// A test that needs ALSA's library (libasound2): skipped with the reason on a machine without it, except in CI,
/// where `./scalo test` installs it and the test runs (and fails) without it.
/// </summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    public SoundDeviceFactAttribute()
    {
        if (VirtualDisplay.InCi) return;
        string[] places = ["/usr/lib/x86_64-linux-gnu/libasound.so.2", "/usr/lib/aarch64-linux-gnu/libasound.so.2", "/usr/lib64/libasound.so.2", "/usr/lib/libasound.so.2"];
        if (!places.Any(File.Exists)) Skip = "sound-device test needs ALSA's library (apt-get install libasound2)";
    }
}
