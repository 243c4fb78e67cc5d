using Scalo.Engine;
using Scalo.Engine.Testing;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Tests;

/// <summary>
/// A test host on its manual clock with the framework started as the client starts it, an optional resource folder
/// of its own (given like -resourcesPath) and the scenes "A" and "B".
/// </summary>
internal sealed class FrameworkBed : IDisposable
{
    public readonly EngineTestBed Bed;
    public readonly string Resources;

    public FrameworkBed(Action<EngineOptions>? configure = null, bool startFramework = true)
    {
        Resources = Path.Combine(Path.GetTempPath(), "zendri-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Resources);
        Bed = new EngineTestBed(o =>
        {
            o.ResourcesPath = Resources;
            o.BuildList.Add("A", _ => new GameObject("in A"));
            o.BuildList.Add("B", _ => new GameObject("in B"));
            if (startFramework)
                ZendriStartup.Register(o.StartupHooks);
            configure?.Invoke(o);
        });
    }

    public EngineHost Host => Bed.Host;

    /// <summary>The exceptions the host logged, and those the test expects (the dispose fails on the others).</summary>
    public Scalo.Engine.Testing.LoggedExceptions Exceptions => Bed.Exceptions;

    public FrameworkBed WithSettings(string json)
    {
        File.WriteAllText(Path.Combine(Resources, "ProjectSettings.json"), json);
        return this;
    }

    public FrameworkBed Start(string? firstScene = null)
    {
        Bed.Start(firstScene);
        return this;
    }

    public void Step(int frames = 1, double seconds = 0.02) => Bed.Step(frames, seconds);

    public IEnumerable<LogEntry> Logged(LogKind kind) => Bed.Logged.Where(e => e.Kind == kind);

    public int Count(string fragment) => Bed.Logged.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Bed.Dispose();
        try { Directory.Delete(Resources, true); }
        catch (IOException) { }
    }
}
