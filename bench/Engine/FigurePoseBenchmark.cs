using System.Diagnostics;
using Scalo.Bench.Common;
using Scalo.Engine.Animation.Figures;
using Scalo.Engine.Testing;

namespace Scalo.Bench.Engine;

/// <summary>
/// Posing figures: N stock figures running with the holding layer on, half of them in a cross-fade, advanced and
/// posed every frame as a window client does. Prints the time per pose (state machines and pose writing apart),
/// the median of the rounds, and the bytes allocated per pose in steady state.
/// Arguments: [figures (200)] [frames per round (500)] [rounds (5)].
/// </summary>
public sealed class FigurePoseBenchmark : IPlainBenchmark
{
    /// <inheritdoc />
    public string Name => "FigurePose";

    /// <inheritdoc />
    public string Description => "animation: N figures advanced and posed per frame (us/pose, us/advance, bytes/pose)";

    /// <inheritdoc />
    public Task<int> RunAsync(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 200;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 500;
        int rounds = args.Length > 2 ? int.Parse(args[2]) : 5;

        using var bed = new EngineTestBed();
        bed.Start();
        var figures = new Figure[count];
        for (int i = 0; i < count; i++)
        {
            var f = Figure.Build(bed.Host, "figure" + i);
            f.Animator.SetFloat("Speed", 4f);
            f.Animator.SetBool("IsHolding", true);
            f.Animator.Enabled = false; // driven by hand below, so posing and stepping are timed apart
            figures[i] = f;
        }
        // Half of them cross-fade between two states for the whole run: a pose of two clips blended, per layer.
        for (int i = 0; i < count; i += 2)
            figures[i].Animator.CrossFade("Base.Fall", 1e6f);

        for (int w = 0; w < 50; w++) Frame(figures); // warm-up: JIT tiers, scratch poses

        var poseTimes = new List<double>();
        var stepTimes = new List<double>();
        long bytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            double step = 0, pose = 0;
            for (int n = 0; n < frames; n++)
            {
                long t0 = Stopwatch.GetTimestamp();
                foreach (var f in figures) f.Animator.Advance(0.016f);
                long t1 = Stopwatch.GetTimestamp();
                foreach (var f in figures) f.Animator.WritePose();
                long t2 = Stopwatch.GetTimestamp();
                step += t1 - t0;
                pose += t2 - t1;
            }
            bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            double perMicro = Stopwatch.Frequency / 1e6 * frames * count;
            stepTimes.Add(step / perMicro);
            poseTimes.Add(pose / perMicro);
        }
        Console.WriteLine($"FigurePose: {count} figures ({FigureRig.JointNames.Count} joints, 2 layers, half cross-fading), {frames} frames x {rounds} rounds");
        Console.WriteLine($"  pose written : {Median(poseTimes):F3} us/figure (rounds: {string.Join(", ", poseTimes.Select(x => x.ToString("F3")))})");
        Console.WriteLine($"  state step   : {Median(stepTimes):F3} us/figure (rounds: {string.Join(", ", stepTimes.Select(x => x.ToString("F3")))})");
        Console.WriteLine($"  allocations  : {bytes / (double)(frames * count):F2} bytes/figure-frame (worst round)");
        return Task.FromResult(0);
    }

    private static void Frame(Figure[] figures)
    {
        foreach (var f in figures)
        {
            f.Animator.Advance(0.016f);
            f.Animator.WritePose();
        }
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
