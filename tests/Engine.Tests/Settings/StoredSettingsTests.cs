/*
 * Checks the on-disk key/value settings store against real files: round trips, skipped and
 * low-allocation saves, a damaged file, saving at host shutdown, and a separate process killed
 * while it writes. The usual path is to open a store, change it, save it, then open a second store
 * on the same path, so that values come from disk and not from memory. xUnit creates a new
 * instance of the class for each test, so the constructor and Dispose give every test its own
 * temporary folder. The kill test drives its child process through StartWriter, WaitForLine and
 * DotnetHost.
 */
using System.Diagnostics;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Settings;

public class StoredSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "scalo-settings-" + Guid.NewGuid().ToString("N"));

    public StoredSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // An IOException, such as one for a file still in use, is ignored so that cleanup does not
        // fail a test that passed.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(folder, "settings.json");

    [Fact]
    public void Values_of_each_kind_survive_a_save_and_reopen_and_a_key_holds_one_kind()
    {
        var s = StoredSettings.Open(FilePath);
        s.SetInt("coins", -42);
        s.SetFloat("volume", 0.1f);
        s.SetString("name", "Ünïcødé \"quoted\"\n");
        s.SetInt("swapped", 1);
        // The second set replaces the integer, since a key holds one kind at a time.
        s.SetString("swapped", "now text");
        s.SetInt("gone", 5);
        s.DeleteKey("gone");
        s.Save();

        var r = StoredSettings.Open(FilePath);
        Assert.Equal(-42, r.GetInt("coins"));
        Assert.Equal(0.1f, r.GetFloat("volume"));
        Assert.Equal("Ünïcødé \"quoted\"\n", r.GetString("name"));
        Assert.Equal("now text", r.GetString("swapped"));
        Assert.Equal(7, r.GetInt("swapped", 7)); // asked as another kind: the default
        Assert.False(r.HasKey("gone"));
        Assert.Equal(3, r.GetInt("missing", 3));
        // NaN is refused when it is set, before any save.
        Assert.Throws<ArgumentException>(() => r.SetFloat("bad", float.NaN));

        r.DeleteAll();
        r.Save();
        Assert.Empty(StoredSettings.Open(FilePath).Keys);
    }

    // A periodic save of a record that did not change must not rewrite the file; any change of value or kind must.
    [Fact]
    public void Setting_a_value_it_already_holds_leaves_the_file_unwritten_and_a_change_writes_it()
    {
        var s = StoredSettings.Open(FilePath);
        s.SetString("record", "{\"coins\":3}");
        s.SetInt("level", 2);
        s.Save();
        // A write would move the file time to the present, so stamping a date far in the past
        // shows it without depending on the clock resolution between two quick saves.
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        void Unchanged(Action set)
        {
            File.SetLastWriteTimeUtc(FilePath, old);
            set();
            s.Save();
            Assert.Equal(old, File.GetLastWriteTimeUtc(FilePath));
        }
        void Changed(Action set)
        {
            File.SetLastWriteTimeUtc(FilePath, old);
            set();
            s.Save();
            Assert.NotEqual(old, File.GetLastWriteTimeUtc(FilePath));
        }
        // The two unchanged cases must come first, while the store still holds the values from the
        // first save.
        Unchanged(() => s.SetString("record", "{\"coins\":3}"));
        Unchanged(() => s.SetInt("level", 2));
        Changed(() => s.SetString("record", "{\"coins\":4}"));
        Changed(() => s.SetString("level", "2")); // the same digits as another kind
        var r = StoredSettings.Open(FilePath);
        Assert.Equal("{\"coins\":4}", r.GetString("record"));
        Assert.Equal("2", r.GetString("level"));
    }

    // A save that changed one value writes the whole file again (the game's record every autosave that finds
    // progress): its buffers and paths are kept between saves, 160 B a save here where it was 24.5 KB, six times
    // the file's size.
    [Fact]
    public void A_changed_save_allocates_far_less_than_the_file_it_writes()
    {
        var s = StoredSettings.Open(FilePath);
        string record = new('r', 3000);
        for (int i = 0; i < 20; i++)
            s.SetInt("other" + i, i);
        s.SetString("record", record);
        s.Save();
        // Adds the key and saves once more before measuring, so that the loop below changes an
        // existing value and works with buffers that have already grown.
        s.SetInt("coins", 1);
        s.Save();
        const int saves = 10;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < saves; i++)
        {
            // The values run from 0 to 9 and the store holds 1 beforehand, so each pass is a real
            // change; an equal value would skip the write and make the average look too good.
            s.SetInt("coins", i);
            s.Save();
        }
        long perSave = (GC.GetAllocatedBytesForCurrentThread() - before) / saves;
        long fileBytes = new FileInfo(FilePath).Length;
        // The record alone takes 3000 B, so the limit is at least 750 B a save.
        Assert.True(perSave < fileBytes / 4, $"a changed save allocated {perSave} B for a file of {fileBytes} B");
        Assert.Equal(record, StoredSettings.Open(FilePath).GetString("record"));
        Assert.Equal(saves - 1, StoredSettings.Open(FilePath).GetInt("coins"));
    }

    [Fact]
    public void A_file_that_does_not_parse_is_kept_aside_and_the_store_starts_empty()
    {
        // Valid JSON cut off in the middle of a value, as an interrupted write would leave it.
        File.WriteAllText(FilePath, "{\"format\":1,\"values\":{\"coins\":{\"int\":");
        var log = new EngineLog { EchoToConsole = false };
        var warnings = new List<string>();
        // Subscribed before Open, because the warning is raised during that call.
        log.MessageLogged += e => warnings.Add(e.Message);

        var s = StoredSettings.Open(FilePath, log);

        Assert.Empty(s.Keys);
        var aside = Assert.Single(Directory.GetFiles(folder, "settings.json.corrupt-*"));
        Assert.StartsWith("{\"format\":1", File.ReadAllText(aside));
        Assert.Contains(warnings, w => w.Contains("kept aside"));
    }

    [Fact]
    public void Shutting_the_host_down_saves_the_settings_to_the_path_the_switch_names()
    {
        // The "elsewhere" folder does not exist yet, so the save has to create it. It also differs
        // from DataPath, which shows that the switch decides the path.
        var path = Path.Combine(folder, "elsewhere", "prefs.json");
        var options = new EngineOptions { EchoLogToConsole = false, DataPath = folder, Clock = new ManualClock() }
            .ApplySwitches(new[] { "-scene", "X", "-settingsPath", path });
        using (var host = new EngineHost(options))
        {
            host.Start();
            host.Settings.SetString("token", "abc");
            // Quit is requested before Run so that Run returns. The file is read after the using
            // block, once the host has been disposed.
            host.Application.Quit();
            host.Run();
        }
        Assert.Equal("abc", StoredSettings.Open(path).GetString("token"));
    }

    [Fact]
    public void Killing_a_writer_mid_save_leaves_the_old_or_the_new_content_never_a_torn_file()
    {
        int kills = 0, lastSeen = 0;
        // The fixed seed repeats the same delays; where in a save the kill lands still varies with
        // scheduling.
        var random = new Random(1234);
        for (int round = 0; round < 12; round++)
        {
            using var writer = StartWriter();
            // Let it get through at least one save of its own, then kill it at a random moment of a later one.
            Assert.True(WaitForLine(writer, "saved", TimeSpan.FromSeconds(30)), "the writer did not start saving");
            Thread.Sleep(random.Next(0, 40));
            writer.Kill();
            writer.WaitForExit();
            kills++;

            var store = StoredSettings.Open(FilePath);
            Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
            Assert.Empty(Directory.GetFiles(folder, "*.tmp")); // the dead writer's leftover is cleared on open
            int counter = store.GetInt("counter", -1);
            // The file carries over from round to round, so the counter may stand still but must
            // not go back. A missing counter reads as -1 and fails the second condition.
            Assert.True(counter >= lastSeen && counter > 0, $"counter went from {lastSeen} to {counter}");
            // Payload and half are both derived from the counter, so a mixture of two saves would
            // show: a counter of 7 requires a half of 3.5.
            Assert.Equal(SettingsWriter.Program.Payload(counter), store.GetString("payload"));
            Assert.Equal(counter / 2f, store.GetFloat("half"));
            lastSeen = counter;
        }
        Assert.Equal(12, kills);
    }

    private Process StartWriter()
    {
        // Redirecting the output requires UseShellExecute to be off. The caller owns the returned
        // process and disposes it.
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Scalo.SettingsWriter.dll"));
        psi.ArgumentList.Add(FilePath);
        return Process.Start(psi)!;
    }

    private static bool WaitForLine(Process p, string prefix, TimeSpan timeout)
    {
        // ReadLine blocks without a time limit, so it runs on a task and the wait below sets the
        // limit. A null line means the writer closed its output, which gives false.
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                    return true;
            return false;
        });
        // Result is read only after Wait reports completion; otherwise it would block past the
        // timeout.
        return read.Wait(timeout) && read.Result;
    }

    /// <summary>
    /// Tries the host path from the environment, then the current process if that is dotnet itself,
    /// and finally the bare name, which leaves the search to the system. Under a runner called
    /// testhost, for example, the second choice is skipped.
    /// </summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
            return fromSdk;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
