using System.Diagnostics;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Fade;
using Zendri.Framework.Input;
using Zendri.Framework.Runtime;
using Zendri.Framework.Views;

namespace Scalo.Bench.Framework;

/// <summary>
/// An idle frame of the framework's services (the cover made and hidden, the key listener on, 20 ordered views,
/// a hidden pause panel) against a bare engine frame with the same scene, in the same run: time per frame of
/// each (best of several rounds, alternated), their ratio, and bytes allocated per idle frame.
/// </summary>
public sealed class FrameworkIdleBenchmark : IPlainBenchmark
{
    public string Name => "framework-idle";

    public string Description => "Idle framework frame (hidden cover, key listener, 20 ordered views, hidden pause panel) against a bare engine frame";

    public Task<int> RunAsync(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 20_000;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 7;

        using var bare = new EngineTestBed(o => o.BuildList.Add("Level", Scene));
        bare.Host.MakeCurrent();
        bare.Start();
        bare.Step(10);

        using var framed = new EngineTestBed(o =>
        {
            o.BuildList.Add("Level", Scene);
            ZendriStartup.Register(o.StartupHooks);
        });
        framed.Host.MakeCurrent();
        framed.Start();
        framed.Step(10);
        Stage(framed, "framework started");
        ServiceFade.FadeScreen(1, 0, null);
        ServiceFade.FadeScreen(0, 0, null);
        Stage(framed, "cover hidden");
        KeyListener.OnKeyPressed += _ => { };
        Stage(framed, "key listener");
        for (int i = 0; i < 20; i++)
            new GameObject("view " + i).AddComponent(new OrderedSceneObject());
        Stage(framed, "20 ordered views");
        var canvas = UiBuilder.Canvas(framed.Host, "Pause");
        var root = UiBuilder.Node("PausePanel", canvas);
        var blocker = UiBuilder.Panel("Blocker", root, new Color(0, 0, 0, 0.5f));
        var body = UiBuilder.Panel("Body", root, Color.White);
        root.GameObject.SetActive(false);
        root.GameObject.AddComponent(new PausePanel { pannel = body.RectTransform, blocker = blocker.GameObject });
        root.GameObject.SetActive(true);
        Stage(framed, "pause panel");
        Console.WriteLine($"ordered views   {OrderedViewsManager.Count} listed, cover shown: {ServiceFade.IsCoverShown}, key listener on: {KeyListener.Instance?.Enabled}");

        framed.Host.MakeCurrent();
        long before = GC.GetAllocatedBytesForCurrentThread();
        framed.Step(frames, 0.001);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"idle frame      {bytes / (double)frames:N2} bytes per frame ({frames:N0} frames)");

        double bestBare = double.MaxValue, bestFramed = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            bestBare = Math.Min(bestBare, Time(bare, frames));
            bestFramed = Math.Min(bestFramed, Time(framed, frames));
        }
        Console.WriteLine($"bare engine     {bestBare * 1e6:N2} µs per frame (best of {rounds})");
        Console.WriteLine($"with framework  {bestFramed * 1e6:N2} µs per frame (best of {rounds})");
        Console.WriteLine($"ratio           {bestFramed / bestBare:N3}×");
        Console.WriteLine($"load average    {CoreAffinity.LoadAverage():N1} (one minute, {Environment.ProcessorCount} cores)");
        return Task.FromResult(0);
    }

    // The same small scene in both hosts: a canvas with a panel and a label.
    private static void Scene(SceneBuildContext context)
    {
        var canvas = UiBuilder.Canvas(context.Host, "Scene");
        UiBuilder.Panel("Background", canvas, Color.White).RectTransform.Stretch();
        UiBuilder.Label("Title", canvas, "Scalo", 40);
    }

    // Bytes per idle frame once a piece has been added (the first frames after it are let pass).
    private static void Stage(EngineTestBed bed, string what)
    {
        bed.Step(10, 0.001);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bed.Step(2000, 0.001);
        Console.WriteLine($"  {what,-18} {(GC.GetAllocatedBytesForCurrentThread() - before) / 2000.0:N2} bytes per frame");
    }

    private static double Time(EngineTestBed bed, int frames)
    {
        bed.Host.MakeCurrent();
        var clock = Stopwatch.StartNew();
        bed.Step(frames, 0.001);
        return clock.Elapsed.TotalSeconds / frames;
    }
}
