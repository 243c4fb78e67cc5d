/*
 * Checks which scenes count as client scenes, first through the role switch alone and then through
 * the real launcher script. The second test writes a UI script, runs the client as a child process
 * and judges it by its exit code, the UI tree it dumped and the screenshot it saved.
 */
using System.Diagnostics;
using Scalo.App.Boot;
using Scalo.Engine.Window.Tests.Window;

namespace Scalo.App.Tests;

/// <summary>
/// "./scalo client -scene Name" boots the named scene, not the launcher's bootstrap scene, with its window and UI
/// script; server roles and the room client bots get neither.
/// </summary>
[Collection("display")]
public sealed class ClientSceneLauncherTests
{
    [Theory]
    [InlineData(SceneNames.Client, true)]
    [InlineData(SceneNames.MainMenu, true)]
    [InlineData("SettingsPanelTest", true)]
    [InlineData("Course", true)]
    [InlineData(WindowProbeScene.Name, true)]
    [InlineData(SceneNames.Master, false)]
    [InlineData(SceneNames.Spawner, false)]
    [InlineData(SceneNames.Room, false)]
    [InlineData(SceneNames.RoomOnline, false)]
    [InlineData(SceneNames.Dashboard, false)]
    [InlineData(SceneNames.RoomClient, false)]
    [InlineData(SceneNames.SignInClient, false)]
    [InlineData(Demos.DemoWebServiceScene.Name, false)]
    public void Client_scenes_are_every_scene_but_the_servers_and_the_bots(string scene, bool client) =>
        Assert.Equal(client, RoleSwitches.IsClientScene(scene));

    [WindowFact]
    public void The_launchers_client_boots_the_named_scene_in_its_window_and_runs_the_ui_script()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        var data = Directory.CreateTempSubdirectory("scalo-client-scene-").FullName;
        try
        {
            // The two outputs share the temporary folder with the script; the final quit step is
            // what lets the wait for exit below end.
            string script = Path.Combine(data, "steps.ui"), tree = Path.Combine(data, "tree.txt"), shot = Path.Combine(data, "settings.png");
            File.WriteAllLines(script, ["wait Music", "shot " + shot, "sleep 0.3", "tree " + tree, "quit"]);
            var psi = new ProcessStartInfo("bash")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = LauncherTests.RepositoryRoot(),
            };
            // One folder serves as data and cache path, so the run starts with no stored state.
            foreach (var a in new[] { "./scalo", "client", "-scene", "SettingsPanelTest", "-uiScript", script, "-dataPath", data, "-cachePath", data, "-cvnMasterPort", "0" })
                psi.ArgumentList.Add(a);
            // A key set in the shell that runs the tests would otherwise be inherited by the
            // client.
            psi.Environment.Remove("cvnPermissionKey");
            // Declared inside the try, so the process is disposed before the finally block deletes
            // its folder.
            using var app = new AppProcess(psi);
            // The launcher builds first; allow for it.
            Assert.True(app.WaitForExit(TimeSpan.FromMinutes(5)) == 0, "the client did not end well:\n" + app.Output);
            Assert.Contains("SettingsPanel", File.ReadAllText(tree));
            Assert.DoesNotContain("Client services", File.ReadAllText(tree));
            Assert.True(new FileInfo(shot).Length > 1000, "no screenshot: the scene had no window\n" + app.Output);
        }
        finally
        {
            // A file still held must not replace the test's own result with a cleanup error.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
