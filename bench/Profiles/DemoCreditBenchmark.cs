using System.Diagnostics;
using Corvenet.Accounts;
using Corvenet.Examples.BasicProfile;
using Scalo.Bench.Common;
using DemoProfilesModule = Corvenet.Examples.BasicProfile.ProfilesModule;

namespace Scalo.Bench.Profiles;

/// <summary>
/// The profile demo's once-a-second credit over 10,000 in-memory profiles (each under its own lock, with the bound
/// check) against a bare pass adding the same amounts to the same properties, in one run. Milliseconds per pass
/// (best of several rounds, alternated), their ratio and bytes allocated per pass.
/// </summary>
public sealed class DemoCreditBenchmark : IPlainBenchmark
{
    public string Name => "DemoCredit";

    public string Description => "the profile demo's credit over 10,000 profiles against a bare pass over the same properties; ms and bytes per pass";

    public Task<int> RunAsync(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int passes = args.Length > 1 ? int.Parse(args[1]) : 50;
        int rounds = args.Length > 2 ? int.Parse(args[2]) : 7;
        var profiles = new ObservableServerProfile[count];
        for (int i = 0; i < count; i++)
        {
            profiles[i] = new ObservableServerProfile("user-" + i);
            ProfileProperties.Fill(profiles[i]);
        }
        var module = new DemoProfilesModule();
        module.CreditAll(profiles); // the locks are made on the first pass
        Bare(profiles);

        double bestCredit = double.MaxValue, bestBare = double.MaxValue;
        long creditBytes = 0, bareBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int p = 0; p < passes; p++)
                Bare(profiles);
            bestBare = Math.Min(bestBare, clock.Elapsed.TotalMilliseconds / passes);
            bareBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / passes;

            before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (int p = 0; p < passes; p++)
                module.CreditAll(profiles);
            bestCredit = Math.Min(bestCredit, clock.Elapsed.TotalMilliseconds / passes);
            creditBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / passes;
        }
        Console.WriteLine($"profiles        {count:N0}");
        Console.WriteLine($"bare pass       {bestBare:N3} ms per pass (best of {rounds}), {bareBytes:N0} bytes");
        Console.WriteLine($"credit          {bestCredit:N3} ms per pass (best of {rounds}), {creditBytes:N0} bytes");
        Console.WriteLine($"ratio           {bestCredit / bestBare:N3}×");
        Console.WriteLine($"load average    {CoreAffinity.LoadAverage():N1} (one minute, {Environment.ProcessorCount} cores)");
        return Task.FromResult(0);
    }

    // The same amounts to the same properties, without lock or bound.
    private static void Bare(ObservableServerProfile[] profiles)
    {
        foreach (var profile in profiles)
        {
            profile.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Add(1);
            profile.Get<ObservableInt>(ProfilePropertyOpCodes.silver)!.Add(5);
            profile.Get<ObservableInt>(ProfilePropertyOpCodes.bronze)!.Add(10);
        }
    }
}
