using Scalo.Engine;
using Zendri.Framework.Fade;
using Zendri.Framework.Input;
using Zendri.Framework.Runtime;
using Zendri.Framework.Scenes;

namespace Zendri.Framework.Tests.Scenes;

/// <summary>
/// A framework bed with the client's scene names ("InitScene", "MainMenu", "Level", "Shop") and the loader's and
/// pause manager's start-up hooks, on the manual clock in frames of 0.02 s.
/// </summary>
internal sealed class SceneBed : IDisposable
{
    public readonly FrameworkBed Bed;

    public SceneBed(string? settings = null, Action<EngineOptions>? configure = null)
    {
        Bed = new FrameworkBed(o =>
        {
            o.BuildList.Add("InitScene", _ => new GameObject("boot"));
            o.BuildList.Add("MainMenu", _ => new GameObject("menu"));
            o.BuildList.Add("Level", _ => new GameObject("level"));
            o.BuildList.Add("Shop", _ => new GameObject("shop"));
            ZendriStartup.AddHook(o.StartupHooks, StartupPhase.AfterSceneLoad, typeof(SceneLoaderBase), "StaticAwake", true, _ => SceneLoaderBase.StaticAwake());
            ZendriStartup.AddHook(o.StartupHooks, StartupPhase.AfterSceneLoad, typeof(PauseManager), "StaticAwake", true, _ => PauseManager.StaticAwake());
            configure?.Invoke(o);
        });
        if (settings is not null)
            Bed.WithSettings(settings);
    }

    public EngineHost Host => Bed.Host;

    /// <summary>The exceptions the host logged, and those the test expects (the dispose fails on the others).</summary>
    public Scalo.Engine.Testing.LoggedExceptions Exceptions => Bed.Exceptions;

    public string Active => Host.Scenes.ActiveSceneName;

    public SceneBed Start(string scene = "MainMenu")
    {
        Bed.Start(scene);
        // The loader's progress lines are debug lines: on for every test here.
        Zendri.Framework.Diagnostics.ZendriDebugExtensions.SetEnabled(Zendri.Framework.Diagnostics.ZendriDebug.SceneLoader, true);
        return this;
    }

    public void Step(int frames = 1) => Bed.Step(frames);

    public void Run(double seconds) => Bed.Bed.Run(seconds);

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/> frames. Answers the frames run.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 2000, string what = "the condition")
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
                return i;
            Step();
        }
        throw new Xunit.Sdk.XunitException($"{what} did not hold within {maxFrames} frames");
    }

    /// <summary>Runs a switch to its end and the fade-out after it.</summary>
    public void Finish(int maxFrames = 2000)
    {
        StepUntil(() => !SceneLoaderBase.IsLoadingLevel(), maxFrames, "the transition's end");
        StepUntil(() => !ServiceFade.IsCoverShown, maxFrames, "the cover's fade-out");
    }

    public double Now => Host.Time.UnscaledTime;

    public int Count(string fragment) => Bed.Count(fragment);

    public IEnumerable<LogEntry> Logged(LogKind kind) => Bed.Logged(kind);

    public void Dispose() => Bed.Dispose();
}
