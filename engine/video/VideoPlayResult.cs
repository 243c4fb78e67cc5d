namespace Scalo.Engine.Video;

/// <summary>How a full-screen video ended.</summary>
public enum VideoPlayEnd
{
    /// <summary>Its last picture was shown for its time.</summary>
    Ended,

    /// <summary>It ran into the time limit and was stopped there.</summary>
    Cut,

    /// <summary>The window was closed while it played (the application quits).</summary>
    Closed,

    /// <summary>Nothing was shown: the reason is in <see cref="VideoPlayResult.Problem"/>.</summary>
    NotPlayed,
}

/// <summary>
/// The end of a full-screen video: how, after how many seconds of it, how many of the pictures that came due were
/// shown (a picture that came too late for its time is dropped, never the time), and what went wrong.
/// </summary>
public sealed record VideoPlayResult(VideoPlayEnd End, double Seconds, int FramesShown, int FramesDue, string Problem = "")
{
    internal static VideoPlayResult NotPlayed(string problem) => new(VideoPlayEnd.NotPlayed, 0, 0, 0, problem);
}
