using System.Diagnostics;
using System.Globalization;
using Scalo.Engine.Audio;

namespace Scalo.Engine.Video;

/// <summary>
/// Plays a video file full screen and returns when it is over: its pictures on the window on white, scaled to
/// fit with the aspect ratio kept, its sound through the engine's audio; no controls, nothing skips it. FFmpeg
/// decodes (<see cref="FfmpegTools"/>). It runs its own frames, so it serves before the first scene, while the
/// host's loop does not run yet; the window's close is read at every picture and quits the application.
/// </summary>
public static class FullScreenVideo
{
    /// <summary>The longest a video runs unless the caller says otherwise.</summary>
    public const double DefaultLimitSeconds = 15;

    // The window's events are read at least this often, whatever the video's rate (a close is seen within it).
    private static readonly TimeSpan LongestPresentGap = TimeSpan.FromMilliseconds(50);

    // A decoder that gives no first picture in this time is stuck: the video counts as not decodable.
    private static readonly TimeSpan FirstFrameLimit = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Plays <paramref name="file"/> on the host's window, at most <paramref name="limitSeconds"/> of it. Answers
    /// <see cref="VideoPlayEnd.NotPlayed"/> with the reason, without waiting, when FFmpeg is missing, the file does
    /// not decode or there is no window. Main thread only.
    /// </summary>
    public static VideoPlayResult Play(EngineHost host, string file, double limitSeconds = DefaultLimitSeconds)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.AssertMainThread("play a video");
        if (!(limitSeconds > 0))
            return VideoPlayResult.NotPlayed($"its time limit is {limitSeconds.ToString(CultureInfo.InvariantCulture)} s");
        if (!File.Exists(file))
            return VideoPlayResult.NotPlayed("the file does not exist");
        var ffmpeg = FfmpegTools.Find(FfmpegTools.Ffmpeg);
        var ffprobe = FfmpegTools.Find(FfmpegTools.Ffprobe);
        if (ffmpeg is null || ffprobe is null)
            return VideoPlayResult.NotPlayed("FFmpeg is not installed (no ffmpeg and ffprobe on the PATH; Debian's package is ffmpeg)");
        var info = Probe(ffprobe, file, out var problem);
        if (info is null)
            return VideoPlayResult.NotPlayed("it does not decode: " + problem);
        if (host.Window is not IVideoScreen { IsOpen: true } screen)
            return VideoPlayResult.NotPlayed("there is no window to show it on");
        var (width, height) = DecodeSize(info.Width, info.Height, host.Application.ScreenWidth, host.Application.ScreenHeight);
        host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Video '{0}': {1}x{2} at {3:0.##} fps, {4}, {5}{6}.",
            Path.GetFileName(file), info.Width, info.Height, info.FrameRate,
            info.Duration > 0 ? info.Duration.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "length unknown",
            info.HasAudio ? "with sound" : "no sound",
            width != info.Width || height != info.Height ? $", decoded at {width}x{height}" : ""));
        using var frames = new VideoFrameStream(ffmpeg, file, info, limitSeconds, width, height);
        using var sound = info.HasAudio ? new VideoSound(ffmpeg, file, limitSeconds) : null;
        var run = new Run(host, screen, frames, sound, limitSeconds, host.Options.VideoShots);
        screen.BeginVideo(width, height);
        try
        {
            return run.Play();
        }
        finally
        {
            run.StopSound();
            screen.EndVideo();
        }
    }

    /// <summary>
    /// The size pictures are decoded at: the file's own, or, when larger than the screen, the size they are shown
    /// at (even numbers, as decoders like). A picture far beyond the screen would otherwise cost memory and pipe
    /// bandwidth for detail the screen drops: four buffers of a 4K picture are 130 MB.
    /// </summary>
    public static (int Width, int Height) DecodeSize(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight))
            return (width, height);
        double scale = Math.Min(screenWidth / (double)width, screenHeight / (double)height);
        return (Math.Max(2, (int)Math.Round(width * scale) & ~1), Math.Max(2, (int)Math.Round(height * scale) & ~1));
    }

    /// <summary>The file's size, rate and tracks by ffprobe, or null with the reason.</summary>
    public static VideoInfo? Probe(string ffprobe, string file, out string problem)
    {
        var (code, output, errors) = FfmpegProcess.RunToEnd(ffprobe,
            ["-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration", "-of", "json", file],
            ProbeLimit);
        if (code != 0)
        {
            problem = errors.Length > 0 ? errors : $"ffprobe ended with code {code}";
            return null;
        }
        return VideoInfo.Parse(output, out problem);
    }

    // One playback: the video's clock starts when its first picture is on the screen.
    private sealed class Run(EngineHost host, IVideoScreen screen, VideoFrameStream frames, VideoSound? sound, double limit, IReadOnlyList<VideoShot> shots)
    {
        private readonly double rate = frames.Info.FrameRate;
        private readonly bool[] shotTaken = new bool[shots.Count];
        private readonly Stopwatch clock = new();
        private byte[]? shown, next;
        private int index = -1; // of the picture taken last (the ones before it were shown or dropped as late)
        private int presented;
        private GameObject? soundObject;
        private AudioSource? source;
        private long lastAudioTicks;

        public VideoPlayResult Play()
        {
            var waiting = Stopwatch.StartNew();
            var sincePresent = Stopwatch.StartNew();
            bool first = true;
            while (true)
            {
                if (screen.CloseRequested)
                {
                    host.Application.Quit();
                    return Result(VideoPlayEnd.Closed);
                }
                double t = clock.Elapsed.TotalSeconds;
                if (t >= limit)
                    return Result(VideoPlayEnd.Cut);
                bool advanced = TakeDue(t);
                if (index < 0)
                {
                    if (frames.Ended || waiting.Elapsed > FirstFrameLimit)
                        return VideoPlayResult.NotPlayed("it does not decode: " + (frames.Errors.Length > 0 ? frames.Errors : "no picture came"));
                }
                if (advanced || sincePresent.Elapsed >= LongestPresentGap)
                {
                    screen.ShowVideoFrame(advanced ? shown : null, ShotDue(t));
                    sincePresent.Restart();
                    if (advanced)
                        presented++;
                    if (first && index >= 0)
                    {
                        first = false;
                        clock.Start();
                        lastAudioTicks = Stopwatch.GetTimestamp();
                    }
                }
                UpdateSound();
                if (index >= 0 && frames.Ended && next is null && clock.Elapsed.TotalSeconds >= (index + 1) / rate)
                    return Result(ReachedLimit() ? VideoPlayEnd.Cut : VideoPlayEnd.Ended);
                Wait(sincePresent.Elapsed);
            }
        }

        // Takes every frame that is due by video time t, keeping the latest (late frames are dropped, so a slow
        // decoder costs pictures, not time); the first frame is due at once.
        private bool TakeDue(double t)
        {
            bool advanced = false;
            while (true)
            {
                next ??= frames.TryTake(TimeSpan.Zero);
                if (next is null)
                    return advanced;
                if (index >= 0 && (index + 1) / rate > t)
                    return advanced;
                if (shown is not null)
                    frames.Return(shown);
                shown = next;
                next = null;
                index++;
                advanced = true;
                if (index == 0)
                    return true;
            }
        }

        // The decoder stops at the limit too, and its last picture may end just before the clock gets there: a
        // file longer than the limit (or of unknown length that gave the limit's worth of pictures) was cut.
        private bool ReachedLimit()
        {
            double length = frames.Info.Duration;
            return length > 0 ? length > limit : index + 1 >= (int)Math.Floor(limit * rate);
        }

        private string? ShotDue(double t)
        {
            if (index < 0)
                return null;
            for (int i = 0; i < shots.Count; i++)
                if (!shotTaken[i] && shots[i].Seconds <= t)
                {
                    shotTaken[i] = true;
                    return shots[i].Path;
                }
            return null;
        }

        // Until the next picture is due, or until the window's events are due to be read. A picture not decoded
        // yet is waited for on the decoder itself, so it shows as soon as it comes (and a late one costs no spin).
        private void Wait(TimeSpan sincePresent)
        {
            var gap = LongestPresentGap - sincePresent;
            if (next is null && !frames.Ended)
            {
                if (gap > TimeSpan.Zero)
                    next = frames.TryTake(gap);
                return;
            }
            if (index >= 0)
            {
                var due = TimeSpan.FromSeconds((index + 1) / rate) - clock.Elapsed;
                if (due < gap)
                    gap = due;
            }
            if (gap > TimeSpan.Zero)
                Thread.Sleep(gap);
        }

        // The host's loop does not run yet: the sound model and its device are moved on here, by real time.
        private void UpdateSound()
        {
            if (sound is null || !clock.IsRunning)
                return;
            long now = Stopwatch.GetTimestamp();
            double dt = Stopwatch.GetElapsedTime(lastAudioTicks, now).TotalSeconds;
            lastAudioTicks = now;
            if (source is null && sound.Clip is { } clip)
            {
                soundObject = new GameObject(host, "Video sound", null);
                source = soundObject.AddComponent<AudioSource>();
                source.Clip = clip;
                source.Position = (float)clock.Elapsed.TotalSeconds; // a track decoded late joins the picture where it is
                source.Play();
                host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Video sound: {0:0.00} s from {1:0.00} s.", clip.Length, source.Position));
                dt = 0;
            }
            if (source is null)
                return;
            AudioSystem.For(host).Advance(dt);
            host.Audio.Update(host, (float)dt);
        }

        public void StopSound()
        {
            if (source is null)
                return;
            source.Stop();
            host.Audio.Update(host, 0f); // the device lets the voice go
            EngineObject.Destroy(soundObject!);
            source = null;
        }

        private VideoPlayResult Result(VideoPlayEnd end)
        {
            string problem = frames.Failed ? "the decoder stopped: " + frames.Errors : "";
            return new VideoPlayResult(end, clock.Elapsed.TotalSeconds, presented, index + 1, problem);
        }
    }
}
