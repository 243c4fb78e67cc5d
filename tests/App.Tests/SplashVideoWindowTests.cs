using System.Diagnostics;
using Scalo.Engine.Rendering;
using Scalo.Engine.Window.Tests.Window;

namespace Scalo.App.Tests;

/// <summary>Clips made once per class by FFmpeg's own pattern and tone sources, and a file that is no video.</summary>
public sealed class SplashClips : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("scalo-video-").FullName;

    public SplashClips()
    {
        if (SplashVideoFactAttribute.Missing() is not null)
            return; // the tests skip (outside CI) with the reason
        // 2 s of the test pattern at 320x240 and 25 fps with a 440 Hz tone; 60 s of a small one for the limit.
        Make("clip.mp4", "testsrc=duration=2:size=320x240:rate=25", "sine=frequency=440:duration=2");
        Make("long.mp4", "testsrc=duration=60:size=160x120:rate=10", "sine=frequency=220:duration=60");
        Make("large.mp4", "testsrc=duration=0.4:size=2560x1440:rate=25", "sine=frequency=880:duration=0.4");
        var noise = new byte[4096];
        new Random(58).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(Folder, "garbage.mp4"), noise);
    }

    private void Make(string name, string picture, string tone)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", picture, "-f", "lavfi", "-i", tone,
                     "-c:v", "mpeg4", "-q:v", "3", "-c:a", "aac", "-shortest", Path.Combine(Folder, name) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not make " + name + ": " + errors);
    }

    /// <summary>Writes the settings asset the next client reads from this folder (null: none, the shipped one holds).</summary>
    public void UseSettings(string? json)
    {
        string file = Path.Combine(Folder, "ProjectSettings.json");
        if (json is null) File.Delete(file);
        else File.WriteAllText(file, json);
    }

    public void Dispose() => Directory.Delete(Folder, true);
}

/// <summary>
/// The splash video before the first scene, in the executable's client under the virtual screen: it plays full
/// screen on white and start-up waits for it; what cannot play is one warning and start-up goes on; a long one is
/// cut; closing the window during it quits cleanly.
/// </summary>
/// <remarks>In the display collection: the close goes to the one window titled "Scalo".</remarks>
[Collection("display")]
public sealed class SplashVideoWindowTests(SplashClips clips) : IClassFixture<SplashClips>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private const string FirstSceneStarted = "Client started";

    private AppProcess Client(params string[] extra) => Client(new Dictionary<string, string>(), extra);

    private AppProcess Client(Dictionary<string, string> environment, params string[] extra)
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        return new AppProcess(environment, ["-scene", "InitScene", "-resourcesPath", clips.Folder, "-cvnMasterPort", "0", .. extra]);
    }

    private static void Stop(AppProcess app)
    {
        app.Signal(AppProcess.SIGTERM);
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    [SplashVideoFact]
    public void The_clip_fills_the_screen_height_on_white_with_its_aspect_kept_and_the_first_scene_starts_after_its_end()
    {
        clips.UseSettings("""{ "splash_video_path": "clip.mp4" }""");
        string early = WindowShots.PathOf("splash-0.5s.png"), late = WindowShots.PathOf("splash-1.5s.png");
        File.Delete(early);
        File.Delete(late);
        using var app = Client("-videoShot", "0.5=" + early, "-videoShot", "1.5=" + late);
        Assert.True(app.WaitForLine(FirstSceneStarted, Limit), app.Output);
        Stop(app);

        var lines = app.Output.Split('\n').ToList();
        int start = lines.FindIndex(l => l.StartsWith("Video 'clip.mp4': 320x240 at 25 fps, 2.00 s, with sound."));
        int sound = lines.FindIndex(l => l.StartsWith("Video sound: 2."));
        int end = lines.FindIndex(l => l.StartsWith("Splash video 'clip.mp4' ended after"));
        int scene = lines.FindIndex(l => l.Contains(FirstSceneStarted));
        Assert.True(start >= 0 && start < sound && sound < end && end < scene, app.Output);
        // Every picture came due; on a loaded machine one that came too late for its time may have been dropped.
        Assert.Matches(@"\(\d+ of 50 pictures shown\)", lines[end]);
        // Measured by the test on the lines as they came: the scene cannot start before the clip's 2 s have run.
        Assert.True(app.SecondsBetween("Video 'clip.mp4'", FirstSceneStarted) >= 1.95, app.Output);
        Assert.DoesNotContain("Splash video 'clip.mp4' is not played", app.Output);

        var a = Read(early);
        var b = Read(late);
        foreach (var shot in new[] { a, b })
        {
            // 320x240 scaled to the full height of 720 is 960 wide: x 160 to 1120, white beside it.
            for (int y = 0; y < 720; y += 9)
                foreach (int x in new[] { 0, 80, 150, 1130, 1200, 1279 })
                    Assert.True(IsWhite(shot.Pixel(x, y)), $"({x}, {y}) is white beside the picture: {shot.Pixel(x, y)}");
            // The pattern's colour band runs the whole width of the picture, edge to edge.
            foreach (int x in new[] { 165, 400, 640, 900, 1115 })
                Assert.False(IsWhite(shot.Pixel(x, 585)), $"({x}, 585) is the pattern's band: {shot.Pixel(x, 585)}");
            // The pattern's black bar at the top left stands at the picture's left edge.
            Assert.True(IsDark(shot.Pixel(170, 20)), $"(170, 20) is the pattern's black bar: {shot.Pixel(170, 20)}");
        }
        // The band moves with the clip's time: a second later it is another picture.
        int moved = 0;
        for (int x = 160; x < 1120; x += 8)
            if (Distance(a.Pixel(x, 585), b.Pixel(x, 585)) > 60) moved++;
        Assert.True(moved > 60, $"the band moved between 0.5 s and 1.5 s at {moved} of 120 points");
    }

    [SplashVideoFact]
    public void A_picture_larger_than_the_screen_is_decoded_at_the_screen_size_and_fills_it()
    {
        clips.UseSettings("""{ "splash_video_path": "large.mp4" }""");
        string shot = WindowShots.PathOf("splash-large.png");
        File.Delete(shot);
        using var app = Client("-videoShot", "0.2=" + shot);
        Assert.True(app.WaitForLine(FirstSceneStarted, Limit), app.Output);
        Stop(app);
        Assert.Contains("Video 'large.mp4': 2560x1440 at 25 fps, 0.40 s, with sound, decoded at 1280x720.", app.Output);
        Assert.Contains("Splash video 'large.mp4' ended after", app.Output);
        var screen = Read(shot);
        // 16:9 on 16:9: the pattern edge to edge, no white beside it.
        Assert.True(IsDark(screen.Pixel(4, 20)), $"(4, 20) is the pattern's black bar: {screen.Pixel(4, 20)}");
        foreach (int x in new[] { 2, 640, 1277 })
            Assert.False(IsWhite(screen.Pixel(x, 585)), $"({x}, 585) is the pattern's band: {screen.Pixel(x, 585)}");
    }

    public static TheoryData<string, string?, bool, string?> Unplayable => new()
    {
        // case, settings asset, FFmpeg on the PATH, the one warning
        { "shipped asset", null, true, null },
        { "missing file", """{ "splash_video_path": "Video/none.mp4" }""", true, "Splash video 'Video/none.mp4' is not played: there is no such file in the content folder." },
        { "a path out of the content folder", """{ "splash_video_path": "../clip.mp4" }""", true, "Splash video '../clip.mp4' is not played: there is no such file in the content folder." },
        { "garbage file", """{ "splash_video_path": "garbage.mp4" }""", true, "Splash video 'garbage.mp4' is not played: it does not decode: " },
        { "FFmpeg not on the PATH", """{ "splash_video_path": "clip.mp4" }""", false, "Splash video 'clip.mp4' is not played: FFmpeg is not installed" },
        { "60 s clip", """{ "splash_video_path": "long.mp4", "splash_video_limit_seconds": 1 }""", true, "Splash video 'long.mp4' cut at its limit of 1 s" },
    };

    [SplashVideoTheory]
    [MemberData(nameof(Unplayable))]
    public void A_video_that_cannot_play_or_runs_too_long_is_one_warning_and_the_first_scene_loads(string @case, string? settings, bool ffmpeg, string? warning)
    {
        clips.UseSettings(settings);
        var environment = new Dictionary<string, string>();
        if (!ffmpeg)
            environment["PATH"] = Path.Combine(clips.Folder, "no-programs");
        using var app = Client(environment);
        Assert.True(app.WaitForLine(FirstSceneStarted, Limit), @case + ":\n" + app.Output);
        Stop(app);
        var said = app.Output.Split('\n').Where(l => l.Contains("Splash video") && !l.Contains(" ended after ")).ToList();
        if (warning is null)
        {
            Assert.Empty(said);
            Assert.DoesNotContain("Video '", app.Output);
        }
        else
        {
            Assert.True(said.Count == 1 && said[0].StartsWith(warning, StringComparison.Ordinal), @case + ": " + string.Join(" | ", said) + "\n" + app.Output);
        }
    }

    [SplashVideoFact]
    public void Closing_the_window_during_the_clip_quits_with_code_zero_before_the_first_scene()
    {
        clips.UseSettings("""{ "splash_video_path": "long.mp4" }""");
        string shown = Path.Combine(clips.Folder, "shown.png");
        File.Delete(shown);
        using var app = Client("-videoShot", "0.2=" + shown);
        // The shot is written while the video plays: the window is then on the clip.
        var deadline = DateTime.UtcNow + Limit;
        while (!File.Exists(shown) && DateTime.UtcNow < deadline && app.WaitForExit(TimeSpan.FromMilliseconds(100)) is null) { }
        Assert.True(File.Exists(shown), app.Output);
        XWindowClose.Send(XdoTool.FindWindow("Scalo", app));
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.Contains("Splash video 'long.mp4': the window was closed after", app.Output);
        Assert.DoesNotContain(FirstSceneStarted, app.Output);
    }

    private sealed record Shot(int Width, byte[] Rgba)
    {
        public (int R, int G, int B) Pixel(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    private static Shot Read(string png)
    {
        Assert.True(File.Exists(png), png + " was written");
        var (w, h, rgba) = PngReader.Read(File.ReadAllBytes(png), png);
        Assert.Equal((1280, 720), (w, h));
        return new Shot(w, rgba);
    }

    private static bool IsWhite((int R, int G, int B) c) => c.R >= 245 && c.G >= 245 && c.B >= 245;

    private static bool IsDark((int R, int G, int B) c) => c.R <= 40 && c.G <= 40 && c.B <= 40;

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}

/// <summary>Needs a display, FFmpeg and xdotool; skipped with the reason otherwise, except in CI.</summary>
public sealed class SplashVideoFactAttribute : FactAttribute
{
    public SplashVideoFactAttribute() => Skip = Missing();

    internal static string? Missing()
    {
        if (VirtualDisplay.InCi) return null;
        if (VirtualDisplay.Unavailable is { } why) return "needs a display: " + why;
        if (!File.Exists("/usr/bin/ffmpeg")) return "needs FFmpeg (apt-get install ffmpeg)";
        if (!File.Exists("/usr/bin/xdotool")) return "needs xdotool to find the window (apt-get install xdotool)";
        return null;
    }
}

/// <summary>The table form of <see cref="SplashVideoFactAttribute"/>.</summary>
public sealed class SplashVideoTheoryAttribute : TheoryAttribute
{
    public SplashVideoTheoryAttribute() => Skip = SplashVideoFactAttribute.Missing();
}
