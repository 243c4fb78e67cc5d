namespace Scalo.Engine.Video;

/// <summary>
/// Finds the FFmpeg programs the video playback runs as child processes (Debian's <c>ffmpeg</c> package brings
/// both). They are looked up on the PATH at each use, so a machine that gains them needs no restart of anything
/// but the game.
/// </summary>
public static class FfmpegTools
{
    /// <summary>The decoder.</summary>
    public const string Ffmpeg = "ffmpeg";

    /// <summary>The stream reader that answers a file's size, rate and tracks.</summary>
    public const string Ffprobe = "ffprobe";

    /// <summary>The full path of <paramref name="program"/> on the PATH, or null when it is not there.</summary>
    public static string? Find(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full) && IsExecutable(full))
                return full;
        }
        return null;
    }

    private static bool IsExecutable(string file)
    {
        if (OperatingSystem.IsWindows())
            return true;
        return (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}
