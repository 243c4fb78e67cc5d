using System.Diagnostics;
using System.Globalization;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.Video;

namespace Scalo.Bench.Engine;

/// <summary>
/// The full-screen video player on a 1280x720 clip made here by FFmpeg's pattern and tone sources (H.264 and AAC,
/// 30 fps), beside FFmpeg decoding the same clip to nothing and beside the screen alone (one picture drawn and
/// presented at the clip's rate, nothing decoded), in alternating rounds of the same run. Prints per round the
/// processor time of each (the player's is this process plus its decoders, and the part of it spent presenting),
/// the pictures the player showed of those that came due and its playing time; then the medians, the ratios and
/// the machine's load. Under a virtual screen the drawing library rasterizes in software, so presenting is most
/// of the cost there; the ratio without presenting is the player's own. Needs a display (xvfb-run) and ffmpeg.
/// Arguments: [seconds of clip (10)] [rounds (3)].
/// </summary>
public sealed class VideoPlaybackBenchmark : IPlainBenchmark
{
    /// <inheritdoc />
    public string Name => "VideoPlayback";

    /// <inheritdoc />
    public string Description => "window: full-screen video player (decode and draw, 1280x720) vs ffmpeg decoding the clip to nothing (CPU s, ratio, pictures kept)";

    private const int Width = 1280, Height = 720, Rate = 30;

    /// <inheritdoc />
    public Task<int> RunAsync(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        if (!RaylibWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("VideoPlayback: no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return Task.FromResult(2);
        }
        var ffmpeg = FfmpegTools.Find(FfmpegTools.Ffmpeg);
        if (ffmpeg is null)
        {
            Console.Error.WriteLine("VideoPlayback: ffmpeg is not on the PATH (apt-get install ffmpeg)");
            return Task.FromResult(2);
        }
        var folder = Directory.CreateTempSubdirectory("scalo-video-bench-").FullName;
        try
        {
            string clip = Path.Combine(folder, "clip.mp4");
            Run(ffmpeg, "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=duration={seconds}:size={Width}x{Height}:rate={Rate}",
                "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
                "-c:a", "aac", "-shortest", clip);
            int frames = seconds * Rate;

            var reference = new List<double>();
            var player = new List<double>();
            var screens = new List<double>();
            var own = new List<double>();
            using var bed = new EngineTestBed();
            using var window = new TimedScreen(new RaylibWindowHost());
            bed.Host.UseWindow(window, new WindowOptions("video bench", Width, Height));
            Console.WriteLine($"VideoPlayback: {seconds} s clip, {Width}x{Height} at {Rate} fps ({frames} pictures), H.264 + AAC, {rounds} rounds");
            for (int r = 0; r < rounds; r++)
            {
                double before = ProcessCpu.ChildrenSeconds();
                var wall = Stopwatch.StartNew();
                Run(ffmpeg, "-nostdin", "-v", "error", "-i", clip, "-f", "null", "-");
                double ffmpegCpu = ProcessCpu.ChildrenSeconds() - before;
                reference.Add(ffmpegCpu);
                Console.WriteLine($"  round {r + 1}: ffmpeg to nothing  {ffmpegCpu:F2} s CPU in {wall.Elapsed.TotalSeconds:F2} s");

                // The screen alone: one picture drawn and presented at the clip's rate for its length, nothing decoded.
                window.Reset();
                double screen0 = ProcessCpu.SelfSeconds();
                window.BeginVideo(Width, Height);
                window.ShowVideoFrame(new byte[Width * Height * 4]);
                var paced = Stopwatch.StartNew();
                for (int f = 1; f < frames; f++)
                {
                    var due = TimeSpan.FromSeconds(f / (double)Rate) - paced.Elapsed;
                    if (due > TimeSpan.Zero) Thread.Sleep(due);
                    window.ShowVideoFrame(null);
                }
                window.EndVideo();
                double screenCpu = ProcessCpu.SelfSeconds() - screen0;
                screens.Add(screenCpu);
                Console.WriteLine($"  round {r + 1}: screen alone       {screenCpu:F2} s CPU for {window.Presents} screens in {paced.Elapsed.TotalSeconds:F2} s ({window.WallSeconds * 1000 / window.Presents:F2} ms each)");

                window.Reset();
                double self0 = ProcessCpu.SelfSeconds(), children0 = ProcessCpu.ChildrenSeconds();
                var result = FullScreenVideo.Play(bed.Host, clip, seconds + 5);
                double self = ProcessCpu.SelfSeconds() - self0, decoders = ProcessCpu.ChildrenSeconds() - children0;
                player.Add(self + decoders);
                own.Add(decoders + self - window.CpuSeconds);
                Console.WriteLine($"  round {r + 1}: player             {self + decoders:F2} s CPU ({decoders:F2} s its decoders, {self:F2} s this process),"
                    + $" {result.FramesShown} of {result.FramesDue} pictures shown in {result.Seconds:F2} s ({result.End})");
                Console.WriteLine($"           presenting: {window.Presents} screens, {window.CpuSeconds:F2} s CPU of this process in them ({window.WallSeconds * 1000 / Math.Max(1, window.Presents):F2} ms each)");
            }
            double refMedian = Median(reference), playerMedian = Median(player), screenMedian = Median(screens), ownMedian = Median(own);
            Console.WriteLine($"  ffmpeg to nothing : {refMedian:F2} s CPU (median)");
            Console.WriteLine($"  screen alone      : {screenMedian:F2} s CPU (median)");
            Console.WriteLine($"  player            : {playerMedian:F2} s CPU (median); without presenting {ownMedian:F2} s (its decoders and this process outside the presents)");
            Console.WriteLine($"  ratios            : player / (ffmpeg + screen alone) {playerMedian / (refMedian + screenMedian):F2}; player without presenting / ffmpeg {ownMedian / refMedian:F2}");
            Console.WriteLine($"  load              : {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores");
            return Task.FromResult(0);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // The window host with the processor time of this process spent presenting pictures (the drawing library and
    // its rasterizer threads), to tell the drawing's cost from the player's own.
    private sealed class TimedScreen(RaylibWindowHost inner) : IWindowHost, IVideoScreen
    {
        public int Presents { get; private set; }
        public double CpuSeconds { get; private set; }
        public double WallSeconds { get; private set; }

        public void Reset() => (Presents, CpuSeconds, WallSeconds) = (0, 0, 0);

        public bool IsOpen => inner.IsOpen;
        public bool CloseRequested => inner.CloseRequested;
        public void Open(EngineHost host, WindowOptions options) => inner.Open(host, options);
        public void BeginFrame(EngineHost host) => inner.BeginFrame(host);
        public void Draw(EngineHost host) => inner.Draw(host);
        public void Dispose() => inner.Dispose();
        public void BeginVideo(int width, int height) => inner.BeginVideo(width, height);
        public void EndVideo() => inner.EndVideo();

        public void ShowVideoFrame(byte[]? rgba, string? screenshotPath = null)
        {
            double cpu = ProcessCpu.SelfSeconds();
            long start = Stopwatch.GetTimestamp();
            inner.ShowVideoFrame(rgba, screenshotPath);
            WallSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
            CpuSeconds += ProcessCpu.SelfSeconds() - cpu;
            Presents++;
        }
    }

    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed: {errors}");
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
