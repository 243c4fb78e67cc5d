using System.Globalization;
using System.Text.RegularExpressions;
using Scalo.Engine.Window.Tests.Window;
using Scalo.TestSupport;

namespace Scalo.Game.Levels.Tests;

/// <summary>Two clients of one Course room, each in its own window on the virtual display; the pictures are kept for a look.</summary>
[Collection("window")]
public sealed class CourseWindowsProcessTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [WindowFact]
    public async Task Two_windows_show_the_moving_platforms_alike_at_one_moment_of_the_server_clock()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var stack = await CourseStack.StartAsync("scalo-course-windows");
        string moment = stack.File("moment.txt");
        ScaloProcess Look(string part) => stack.Bot(part, part, true,
            "-lookMoment", moment, "-lookShot", WindowedBed.Shot("move-platforms-" + part + ".png"));
        using var a = Look("look-a");
        using var b = Look("look-b");
        double ready = 0;
        foreach (var p in new[] { a, b })
        {
            Assert.True(p.WaitForLine("Bot: ready at server time", Wait), p.Output + "\n" + stack.Room.Output);
            ready = Math.Max(ready, Num(Regex.Match(p.Output, @"ready at server time (\S+)"), 1));
        }
        // A moment both are still short of: each takes its picture on its first frame from then.
        File.WriteAllText(moment, (ready + 2).ToString("0.000", CultureInfo.InvariantCulture));
        Assert.True(a.WaitForExit(Wait) == 0, "look-a:\n" + a.Output);
        Assert.True(b.WaitForExit(Wait) == 0, "look-b:\n" + b.Output);

        var shots = new[] { a, b }.Select(p => Regex.Match(p.Output, @"picture at server time (\S+): the turning platform at (\S+)")).ToList();
        Assert.All(shots, s => Assert.True(s.Success));
        double apart = Math.Abs(((Num(shots[0], 2) - Num(shots[1], 2)) % 360 + 540) % 360 - 180);
        double late = Math.Abs(Num(shots[0], 1) - Num(shots[1], 1));
        // The frames fall a little apart: the platform turns 25 degrees a second.
        Assert.True(apart < 2 + 25 * late, $"the windows show the turning platform {apart:0.00} degrees apart, {late:0.000} s apart");
        Assert.True(File.Exists(WindowedBed.Shot("move-platforms-look-a.png")) && File.Exists(WindowedBed.Shot("move-platforms-look-b.png")));
    }

    private static double Num(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
}
