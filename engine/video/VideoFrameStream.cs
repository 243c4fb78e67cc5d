using System.Collections.Concurrent;
using System.Globalization;

namespace Scalo.Engine.Video;

/// <summary>
/// The pictures of a video as raw RGBA frames, decoded by an FFmpeg child at a constant rate (frame i belongs at
/// i / rate seconds) and read on a thread of their own into a few reused buffers, so decoding runs ahead of the
/// screen by at most <see cref="Buffers"/> frames and the main thread only takes what is ready.
/// </summary>
public sealed class VideoFrameStream : IDisposable
{
    /// <summary>Frames decoded ahead of the one shown (with the one shown and the one being read).</summary>
    public const int Buffers = 4;

    private readonly FfmpegProcess process;
    private readonly BlockingCollection<byte[]> free = new(Buffers);
    private readonly BlockingCollection<byte[]> ready = new(Buffers);
    private readonly CancellationTokenSource stop = new();
    private readonly Thread reader;
    private volatile bool failed;

    /// <summary>
    /// Starts decoding <paramref name="file"/> with <paramref name="ffmpeg"/>, at most <paramref name="limitSeconds"/>
    /// of it, as pictures of <paramref name="width"/> × <paramref name="height"/> (FFmpeg scales when they differ
    /// from the file's).
    /// </summary>
    public VideoFrameStream(string ffmpeg, string file, VideoInfo info, double limitSeconds, int width, int height)
    {
        Info = info;
        Width = width;
        Height = height;
        FrameBytes = checked(width * height * 4);
        for (int i = 0; i < Buffers; i++)
            free.Add(new byte[FrameBytes]);
        var inv = CultureInfo.InvariantCulture;
        var args = new List<string>
        {
            "-nostdin", "-v", "error", "-i", file, "-t", limitSeconds.ToString("0.###", inv),
            "-an", "-sn", "-dn", "-fps_mode", "cfr", "-r", info.FrameRate.ToString("0.######", inv),
        };
        if (width != info.Width || height != info.Height)
            args.AddRange(["-vf", $"scale={width}:{height}"]);
        args.AddRange(["-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        process = new FfmpegProcess(ffmpeg, args);
        reader = new Thread(Read) { IsBackground = true, Name = "video frames" };
        reader.Start();
    }

    /// <summary>The file's size and rate.</summary>
    public VideoInfo Info { get; }

    /// <summary>Width of the pictures given.</summary>
    public int Width { get; }

    /// <summary>Height of the pictures given.</summary>
    public int Height { get; }

    /// <summary>Bytes of one frame (width × height × 4).</summary>
    public int FrameBytes { get; }

    /// <summary>True once the decoder has given its last frame and all of them were taken.</summary>
    public bool Ended => ready.IsCompleted;

    /// <summary>Whether the decoder stopped with an error (the reason in <see cref="Errors"/>).</summary>
    public bool Failed => failed;

    /// <summary>The decoder's last error lines.</summary>
    public string Errors => process.Errors;

    /// <summary>
    /// The next frame in order, waiting at most <paramref name="wait"/> for it; null when none is ready yet or the
    /// stream ended. Hand the buffer back with <see cref="Return"/> once it is on the screen.
    /// </summary>
    public byte[]? TryTake(TimeSpan wait)
    {
        try
        {
            return ready.TryTake(out var frame, wait) ? frame : null;
        }
        catch (ObjectDisposedException) { return null; }
    }

    /// <summary>Gives a frame's buffer back for the decoder to fill again.</summary>
    public void Return(byte[] frame)
    {
        if (frame.Length == FrameBytes && !stop.IsCancellationRequested)
            free.TryAdd(frame);
    }

    private void Read()
    {
        try
        {
            var output = process.Output;
            while (true)
            {
                var buffer = free.Take(stop.Token);
                int got = output.ReadAtLeast(buffer, FrameBytes, throwOnEndOfStream: false);
                if (got < FrameBytes)
                    break; // the end (a partial last frame is dropped)
                ready.Add(buffer, stop.Token);
            }
            if (process.WaitForExit(TimeSpan.FromSeconds(5)) is not 0)
                failed = !stop.IsCancellationRequested;
        }
        catch (OperationCanceledException) { }
        catch (IOException) { failed = !stop.IsCancellationRequested; }
        catch (ObjectDisposedException) { }
        finally
        {
            ready.CompleteAdding();
        }
    }

    /// <summary>Stops the decoder and its reader.</summary>
    public void Dispose()
    {
        stop.Cancel();
        process.Dispose(); // ends a blocked read
        reader.Join(TimeSpan.FromSeconds(5));
        stop.Dispose();
    }
}
