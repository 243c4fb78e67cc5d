using System.Diagnostics;

namespace Scalo.Engine.Window.Tests.Window;

public class HeadlessProcessTests
{
    [Fact]
    public void A_headless_process_runs_ui_drawing_animation_and_sound_components_without_loading_the_native_libraries()
    {
        var probe = ProbeProgram.PathOf("Engine.HeadlessProbe", "Scalo.Engine.HeadlessProbe");
        Assert.True(File.Exists(probe), $"probe not built at {probe}");
        var start = new ProcessStartInfo("dotnet", $"\"{probe}\"")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Even with a display named, nothing may open a window or load the drawing library.
        start.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? ":0";
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "probe did not finish");
        Assert.Contains("clicks=1", output);
        Assert.Contains("label=Go now", output);
        Assert.Contains("animator=Base.Run", output);
        Assert.Contains("sound-position=0.20", output); // timed with no device: ten frames of 0.02 s
        Assert.Contains("crate-y=0.2", output); // fell through the zone onto the floor
        Assert.Contains("zone-enters=1", output);
        Assert.Contains("walker-grounded=True", output);
        Assert.Contains("swing-radius=1.5", output); // swung on its hinge, kept its distance to it
        Assert.Contains("cast-post=True", output);
        Assert.Contains("rail-middle=2.00", output);
        Assert.Contains("native-drawing-library-loaded=False", output);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}\n{errors}");
    }
}
