/*
 * Checks that a save is already durable when its log line appears: a child process saves, is
 * killed as soon as the line is read, and the settings file is then opened from here. Each test
 * instance works in its own temporary folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Scalo.Engine;
using Scalo.Game.Shell.Save;
using Scalo.TestSupport;

namespace Scalo.Game.Shell.Tests.Save;

public sealed class SaveKillTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "scalo-savekill-" + Guid.NewGuid().ToString("N"));

    public SaveKillTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder still in use is left behind rather than failing a test that has already
        // finished.
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    private string SettingsFile => Path.Combine(folder, "settings.json");

    [Fact]
    public void A_process_killed_right_after_a_logged_save_reopens_with_that_save()
    {
        // The second round starts from the file the first one left, so it also covers replacing an
        // existing save: 78 must take the place of 77.
        foreach (int coins in new[] { 77, 78 })
        {
            var psi = new ProcessStartInfo(ChildProcess.DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Scalo.Game.SaveHost.dll"));
            psi.ArgumentList.Add(SettingsFile);
            psi.ArgumentList.Add(folder);
            psi.ArgumentList.Add(coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var child = Process.Start(psi)!;
            try
            {
                Assert.True(ChildProcess.WaitForLine(child, line => line.Contains("DATA SAVED", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), "the child never logged a save");
            }
            finally
            {
                child.Kill(entireProcessTree: true); // SIGKILL: no quit callbacks, no final save
                // Kill does not wait, so the file is read only once the process has ended.
                child.WaitForExit();
            }
            var stored = JsonDocument.Parse(StoredSettings.Open(SettingsFile).GetString(SaveSystem.Key)).RootElement;
            Assert.Equal(coins, stored.GetProperty("Coins").GetInt32());
        }
    }
}
