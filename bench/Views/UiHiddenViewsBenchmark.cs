using System.Diagnostics;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;

namespace Scalo.Bench.Views;

/// <summary>
/// What hidden views and tweens cost a frame, headless, in one run: 40 views hidden by their groups (active, alpha 0,
/// deaf to input) against the same 40 switched off; 200 running float tweens against a hand loop that does the same
/// work (each value moved and handed to its callback); and the sign-in status repainting an unchanged state. Time per frame (best of several rounds, alternated),
/// ratios, and bytes allocated per frame.
/// </summary>
public sealed class UiHiddenViewsBenchmark : IPlainBenchmark
{
    public string Name => "UiHiddenViews";

    public string Description => "40 views hidden by groups against 40 switched off; 200 float tweens against a hand loop; an unchanged sign-in status";

    private const int Views = 40, Tweens = 200;

    public Task<int> RunAsync(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 5_000;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 7;

        using var grouped = Bed(off: false);
        using var switchedOff = Bed(off: true);
        Console.WriteLine($"hidden by group {Bytes(grouped, frames):N2} bytes per frame");
        Console.WriteLine($"switched off    {Bytes(switchedOff, frames):N2} bytes per frame");
        double bestGrouped = double.MaxValue, bestOff = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            bestOff = Math.Min(bestOff, Time(switchedOff, frames));
            bestGrouped = Math.Min(bestGrouped, Time(grouped, frames));
        }
        Console.WriteLine($"40 views off    {bestOff * 1e6:N2} µs per frame (best of {rounds})");
        Console.WriteLine($"40 views hidden {bestGrouped * 1e6:N2} µs per frame (best of {rounds})");
        Console.WriteLine($"ratio           {bestGrouped / bestOff:N3}×");

        // Tweens: the tweener's 200 steps against a component that moves 200 values the same way each frame.
        using var tweened = new EngineTestBed();
        tweened.Host.MakeCurrent();
        tweened.Start();
        var sink = new float[Tweens];
        for (int i = 0; i < Tweens; i++)
        {
            int at = i;
            Tweener.Float(0, 1, 1e9f, value => sink[at] = value);
        }
        using var hand = new EngineTestBed();
        hand.Host.MakeCurrent();
        hand.Start();
        var handSink = new float[Tweens];
        var callbacks = new FloatTweenCallback[Tweens];
        for (int i = 0; i < Tweens; i++)
        {
            int at = i;
            callbacks[i] = value => handSink[at] = value;
        }
        new GameObject("HandTweens").AddComponent(new HandTweens { callbacks = callbacks });
        // The runner and the hand loop alike run in an otherwise empty frame.
        Console.WriteLine($"200 tweens      {Bytes(tweened, frames):N2} bytes per frame ({Tweener.For(tweened.Host).Count} running)");
        Console.WriteLine($"hand loop       {Bytes(hand, frames):N2} bytes per frame");
        double bestTweens = double.MaxValue, bestHand = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            bestHand = Math.Min(bestHand, Time(hand, frames));
            bestTweens = Math.Min(bestTweens, Time(tweened, frames));
        }
        Console.WriteLine($"hand loop       {bestHand * 1e6:N2} µs per frame (best of {rounds})");
        Console.WriteLine($"200 tweens      {bestTweens * 1e6:N2} µs per frame (best of {rounds})");
        Console.WriteLine($"ratio           {bestTweens / bestHand:N3}×");

        // The sign-in status, signed in and unchanged: it repaints every frame.
        using var status = new EngineTestBed();
        status.Host.MakeCurrent();
        status.Start();
        var canvas = UiBuilder.Canvas(status.Host, "Status");
        var light = UiBuilder.Panel("Light", canvas, Color.White);
        var label = UiBuilder.Label("Auth", canvas, "");
        canvas.GameObject.AddComponent(new ClientAuthStatusComponent { statusImage = light, statusText = label });
        Cvn.Client.Auth.AccountInfo = new AccountInfoPacket { Username = "bench_guest", IsGuest = true };
        Console.WriteLine($"auth status     {Bytes(status, frames):N2} bytes per frame (signed in, unchanged: \"{label.Value}\")");
        Cvn.Client.Auth.AccountInfo = null;
        Console.WriteLine($"auth status     {Bytes(status, frames):N2} bytes per frame (signed out, unchanged: \"{label.Value}\")");
        Console.WriteLine($"load average    {CoreAffinity.LoadAverage():N1} (one minute, {Environment.ProcessorCount} cores)");
        return Task.FromResult(0);
    }

    // A canvas with a backdrop and 40 views of a panel, a title and two buttons each, hidden one way or the other.
    private static EngineTestBed Bed(bool off)
    {
        var bed = new EngineTestBed();
        bed.Host.MakeCurrent();
        bed.Start();
        var canvas = UiBuilder.Canvas(bed.Host, "Views");
        UiBuilder.Panel("Backdrop", canvas, Color.White).RectTransform.Stretch();
        UiBuilder.Label("Title", canvas, "Views", 30);
        for (int i = 0; i < Views; i++)
        {
            var panel = UiBuilder.Panel("View" + i, canvas, new Color(0, 0, 0, 0.5f));
            panel.RectTransform.Stretch(40, 40, 40, 40);
            UiBuilder.Label("ViewTitle", panel.RectTransform, "View " + i, 24);
            UiBuilder.Button("Ok", panel.RectTransform, "OK");
            UiBuilder.Button("Cancel", panel.RectTransform, "Cancel");
            var view = panel.GameObject.AddComponent(new Plain { id = "bench-view-" + i });
            if (off)
                view.GameObject.SetActive(false);
        }
        bed.Step(10, 0.001);
        return bed;
    }

    private sealed class Plain : UIView;

    // The same work by hand: one clock, and each frame every value moved linearly and handed to its callback.
    private sealed class HandTweens : Component
    {
        public FloatTweenCallback[] callbacks = [];
        private float time;

        protected override void Update()
        {
            time += Time.DeltaTime;
            float share = time / 1e9f;
            for (int i = 0; i < callbacks.Length; i++)
                callbacks[i](share < 1 ? 0 + share : 1);
        }
    }

    private static double Bytes(EngineTestBed bed, int frames)
    {
        bed.Host.MakeCurrent();
        bed.Step(10, 0.001);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bed.Step(frames, 0.001);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private static double Time(EngineTestBed bed, int frames)
    {
        bed.Host.MakeCurrent();
        var clock = Stopwatch.StartNew();
        bed.Step(frames, 0.001);
        return clock.Elapsed.TotalSeconds / frames;
    }
}
