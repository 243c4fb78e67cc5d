using System.Diagnostics;

namespace Scalo.App.Tests;

/// <summary>Real X input for the executable's window tests, through xdotool.</summary>
internal static class XdoTool
{
    /// <summary>Runs xdotool with <paramref name="args"/>; fails the test when it fails. Answers its output.</summary>
    public static string Run(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {args}: {p.StandardError.ReadToEnd()}");
        return output;
    }

    /// <summary>
    /// The id of <paramref name="app"/>'s window titled exactly <paramref name="title"/>, waiting for it to appear. Found
    /// by the process as well as the title: another test's client may have a window of the same name on the display.
    /// </summary>
    public static string FindWindow(string title, AppProcess app) =>
        Run($"search --sync --pid {app.Id} --name \"^{title}$\"").Trim().Split('\n')[0];
}
