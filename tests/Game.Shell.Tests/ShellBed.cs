using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Game.Shell.Save;

namespace Scalo.Game.Shell.Tests;

/// <summary>
/// A started host on its manual clock with an empty scene "Menu" (and "Level"), its stored settings in the test's
/// own folder; helpers to add a save system and read the settings file back through a fresh store.
/// </summary>
internal sealed class ShellBed : IDisposable
{
    public readonly EngineTestBed Bed;

    public ShellBed(Action<StoredSettings>? before = null, Action<EngineOptions>? options = null)
    {
        Bed = new EngineTestBed(o =>
        {
            o.BuildList.Add("Menu", _ => new GameObject("menu"));
            o.BuildList.Add("Level", _ => new GameObject("level"));
            options?.Invoke(o);
        });
        Bed.Host.MakeCurrent();
        if (before is not null)
        {
            before(Bed.Host.Settings);
            Bed.Host.Settings.Save();
        }
        Bed.Start("Menu");
    }

    public EngineHost Host => Bed.Host;

    public string SettingsPath => Host.SettingsPath;

    /// <summary>The settings file as a fresh store reads it.</summary>
    public StoredSettings OnDisk() => StoredSettings.Open(SettingsPath);

    public SaveSystem AddSaveSystem(bool loadOnAwake = true, SaveSystemData? start = null)
    {
        var save = new GameObject("save").AddComponent<SaveSystem>();
        save.LoadOnAwake = loadOnAwake;
        if (start is not null)
            save.Data = start;
        Step();
        return save;
    }

    public void Step(int frames = 1, double seconds = 0.02) => Bed.Step(frames, seconds);

    public int Count(string message) => Bed.Logged.Count(e => e.Message == message);

    public IEnumerable<LogEntry> Errors => Bed.Logged.Where(e => e.Kind is LogKind.Error or LogKind.Exception);

    public void Dispose() => Bed.Dispose();
}
