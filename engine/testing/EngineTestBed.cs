namespace Scalo.Engine.Testing;

/// <summary>
/// A host on a manual clock with its data, cache and settings in a fresh temporary folder, log lines captured
/// instead of printed. Steps frames of a given length; the folder is removed on dispose, and the dispose fails on an
/// exception the host logged that the test did not name (<see cref="Exceptions"/>).
/// </summary>
public sealed class EngineTestBed : IDisposable
{
    private readonly List<LogEntry> logged = new();

    /// <summary>Makes the bed; <paramref name="configure"/> may add scenes, hooks or other options before the host is made.</summary>
    public EngineTestBed(Action<EngineOptions>? configure = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "scalo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var options = new EngineOptions
        {
            Clock = Clock,
            DataPath = Path.Combine(Folder, "data"),
            CachePath = Path.Combine(Folder, "cache"),
            SettingsPath = Path.Combine(Folder, "data", "settings.json"),
            DeviceUniqueId = "test-device",
            DeviceName = "test-machine",
            EchoLogToConsole = false,
        };
        configure?.Invoke(options);
        Host = new EngineHost(options);
        Host.Log.MessageLogged += e => { lock (logged) logged.Add(e); };
        Exceptions.Watch(Host);
    }

    /// <summary>The exceptions the host logged, and those the test expects.</summary>
    public LoggedExceptions Exceptions { get; } = new();

    /// <summary>The manual clock the host reads.</summary>
    public ManualClock Clock { get; } = new();

    /// <summary>The host under test.</summary>
    public EngineHost Host { get; }

    /// <summary>The temporary folder of this bed.</summary>
    public string Folder { get; }

    /// <summary>Everything logged so far.</summary>
    public IReadOnlyList<LogEntry> Logged
    {
        get { lock (logged) return logged.ToArray(); }
    }

    /// <summary>Starts the host (first scene by name, else build index 0).</summary>
    public EngineTestBed Start(string? firstScene = null)
    {
        Host.Start(firstScene);
        return this;
    }

    /// <summary>Runs <paramref name="frames"/> frames, each <paramref name="frameSeconds"/> long (0.02 s by default).</summary>
    public void Step(int frames = 1, double frameSeconds = 0.02)
    {
        if (Host.State == HostState.Created)
            Host.Start();
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(frameSeconds);
            Host.Tick();
        }
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of clock time have passed.</summary>
    public void Run(double seconds, double frameSeconds = 0.02) => Step((int)Math.Round(seconds / frameSeconds), frameSeconds);

    /// <summary>Shuts the host down and removes the folder; then fails on an exception the test did not expect.</summary>
    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        Exceptions.ThrowIfUnexpected("The engine test bed");
    }
}
