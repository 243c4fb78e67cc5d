/*
 * Measures what a one-shot sound and a text look-up cost through the framework, next to the same
 * work done more directly. RunAsync writes a temporary resource folder with one silent clip,
 * starts a test bed on it, initialises localization, then calls Sounds and Texts in turn. Sounds
 * times three ways of playing the clip in batches, and steps simulated time between batches so
 * that sources fall idle. Texts needs no test bed: it builds its own table and dictionary in
 * memory.
 */
using System.Diagnostics;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Testing;
using Scalo.TestSupport;
using Zendri.Framework.Runtime;
using Zendri.Media.Audio;
using Zendri.Media.Localization;

namespace Scalo.Bench.Framework;

/// <summary>
/// The framework's sound and text lookups against the engine beneath them, same run, silent back end: FX one-shots
/// through <see cref="AudioControllerBase"/> against plays on engine sources (time per play, sources made after
/// warm-up), and <see cref="LocalizationManager.GetString(string)"/> on a 5,000-key table against a dictionary.
/// </summary>
public sealed class FrameworkAudioBenchmark : IPlainBenchmark
{
    public string Name => "framework-audio";

    public string Description => "FX one-shots through the audio controller against engine source plays; GetString on 5,000 keys against a dictionary";

    public Task<int> RunAsync(string[] args)
    {
        int plays = args.Length > 0 ? int.Parse(args[0]) : 1000;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 7;
        var resources = Directory.CreateTempSubdirectory("scalo-bench-audio-").FullName;
        try
        {
            // At 0.05 s the clip is shorter than the 4 × 0.02 = 0.08 s stepped after a batch, so a
            // batch's sources run out before the next one starts. A longer clip needs more steps.
            WavFile.Write(Path.Combine(resources, "Sounds", "NonLanguage", "shot.wav"), 0.05, 22050, silent: true);
            File.WriteAllText(Path.Combine(resources, "ProjectSettings.json"), """{ "locale_text_format": 0 }""");
            using var bed = new EngineTestBed(o => { o.ResourcesPath = resources; o.BuildList.Add("A", _ => { }); ZendriStartup.Register(o.StartupHooks); });
            bed.Host.MakeProcessHost();
            bed.Start("A");
            InitLocalization.Init();
            Sounds(bed, plays, rounds);
            Texts(rounds);
        }
        finally
        {
            // The test bed is declared inside the try block, so it is disposed before this
            // recursive delete removes its resources, even when a measurement throws.
            Directory.Delete(resources, true);
        }
        return Task.FromResult(0);
    }

    /// <summary>
    /// Plays started back to back before simulated time moves on. It also sizes the engine source
    /// array, giving a batch one source per play; the default 1000 plays make 100 batches.
    /// </summary>
    private const int Batch = 10;

    private static void Sounds(EngineTestBed bed, int plays, int rounds)
    {
        var clip = LocalizationManager.GetSound("shot")!;
        var holder = bed.Host.CreateObject("engine sources");
        var engine = new AudioSource[Batch];
        for (int i = 0; i < Batch; i++)
            engine[i] = holder.AddComponent<AudioSource>();

        // Warm-up: fills the FX pool with one batch's sources, then runs both paths for two seconds so the JIT's
        // background tier-up (slow on a loaded machine) has compiled them: the rounds time steady-state code.
        RunFramework(bed, Batch);
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2)
        {
            RunEngine(bed, engine, clip, plays);
            RunFramework(bed, plays);
        }
        var clips = new Dictionary<string, AudioClip>(StringComparer.OrdinalIgnoreCase) { ["shot"] = clip };
        // The stopwatch still runs from the first loop, so this path warms up from about second
        // two to second three.
        while (warm.Elapsed.TotalSeconds < 3)
            RunEngineComplete(bed, engine, clips, plays);
        // Printed beside the count taken after the rounds: equal numbers mean the pool reused its
        // sources, a larger second one means it grew.
        int warmSources = AudioControllerBase.GetGroup(0).src_parent.GetComponents<AudioSource>().Count;
        // The minimum is kept because interference from the rest of the machine mostly lengthens a
        // run; MaxValue lets the first round set it.
        double bestFramework = double.MaxValue, bestEngine = double.MaxValue, bestComplete = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            bestEngine = Math.Min(bestEngine, RunEngine(bed, engine, clip, plays));
            bestComplete = Math.Min(bestComplete, RunEngineComplete(bed, engine, clips, plays));
            bestFramework = Math.Min(bestFramework, RunFramework(bed, plays));
        }
        int sources = AudioControllerBase.GetGroup(0).src_parent.GetComponents<AudioSource>().Count;
        Console.WriteLine($"FX one-shots    {plays:N0} plays in batches of {Batch}, best of {rounds} rounds");
        // Runs return seconds for all plays, so 0.0002 s over 1000 plays prints as 200 ns.
        Console.WriteLine($"engine source   {bestEngine * 1e9 / plays:N1} ns per play (clip and play only)");
        Console.WriteLine($"engine complete {bestComplete * 1e9 / plays:N1} ns per play (clip by name, a free source, its settings, play)");
        Console.WriteLine($"controller      {bestFramework * 1e9 / plays:N1} ns per play (Play(name).Start())");
        Console.WriteLine($"ratio           {bestFramework / bestEngine:N2}× an engine play, {bestFramework / bestComplete:N2}× a complete engine play");
        Console.WriteLine($"clip look-up    {LookUp(rounds) * 1e9:N1} ns per GetSound(name) (part of every controller play)");
        Console.WriteLine($"FX sources      {warmSources} after warm-up, {sources} after {rounds * plays:N0} more plays");
        Console.WriteLine($"allocated       {AllocatedPerPlay(bed, plays):N0} bytes per controller play");
        Console.WriteLine($"load average    {CoreAffinity.LoadAverage():N1} (one minute, {Environment.ProcessorCount} cores)");
    }

    // Only the plays are timed; between batches the clips run out on the clock so the pool frees up.
    private static double RunFramework(EngineTestBed bed, int plays)
    {
        var clock = new Stopwatch();
        for (int done = 0; done < plays; done += Batch)
        {
            clock.Start();
            for (int i = 0; i < Batch; i++)
                AudioControllerBase.Play("shot").Start();
            clock.Stop();
            bed.Step(4, 0.02);
        }
        return clock.Elapsed.TotalSeconds;
    }

    // Seconds per name-to-clip look-up of the controller (best of the rounds).
    private static double LookUp(int rounds)
    {
        const int lookups = 100_000;
        double best = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < lookups; i++)
                _ = LocalizationManager.GetSound("shot");
            // Unlike the play runs, this divides inside the round and returns seconds for a single
            // look-up, so the caller only scales by 1e9.
            best = Math.Min(best, clock.Elapsed.TotalSeconds / lookups);
        }
        return best;
    }

    /// <summary>
    /// Plays the same batches as RunFramework, but reads the allocation counter around them instead
    /// of a clock. The counter covers the calling thread alone, and stepping stays outside the two
    /// reads, so frame work is not charged to the plays.
    /// </summary>
    private static double AllocatedPerPlay(EngineTestBed bed, int plays)
    {
        long bytes = 0;
        for (int done = 0; done < plays; done += Batch)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Batch; i++)
                AudioControllerBase.Play("shot").Start();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            bed.Step(4, 0.02);
        }
        return bytes / (double)plays;
    }

    /// <summary>
    /// The barest path: play i of a batch goes straight to source i, with no search and no setting
    /// but the clip. It needs at least Batch sources.
    /// </summary>
    private static double RunEngine(EngineTestBed bed, AudioSource[] sources, AudioClip clip, int plays)
    {
        var clock = new Stopwatch();
        for (int done = 0; done < plays; done += Batch)
        {
            clock.Start();
            for (int i = 0; i < Batch; i++)
            {
                var s = sources[i];
                s.Clip = clip;
                s.Play();
            }
            clock.Stop();
            bed.Step(4, 0.02);
        }
        return clock.Elapsed.TotalSeconds;
    }

    // What a one-shot on engine sources takes when the game does what the controller does for it: the clip found
    // by name (case-insensitive, as the controller's tables), an idle source of the pool, the request's settings
    // (volume under the group's, rate, mute, loop, pause rule, mixer group, start position), then the play.
    private static double RunEngineComplete(EngineTestBed bed, AudioSource[] sources, Dictionary<string, AudioClip> clips, int plays)
    {
        var clock = new Stopwatch();
        for (int done = 0; done < plays; done += Batch)
        {
            clock.Start();
            for (int i = 0; i < Batch; i++)
            {
                if (!clips.TryGetValue("shot", out var clip))
                    continue;
                AudioSource? s = null;
                // Linear scan for the first idle source, part of the timed cost. If a source
                // counts as playing once Play returns, a batch of 10 makes 1 + 2 + ... + 10 = 55
                // checks.
                for (int k = 0; k < sources.Length; k++)
                    if (!sources[k].IsPlaying) { s = sources[k]; break; }
                if (s is null)
                    continue;
                s.IgnoreListenerPause = false;
                s.OutputMixerGroup = null;
                s.Pitch = 1f;
                s.Mute = false;
                s.Volume = 1f * 1f;
                s.Loop = false;
                s.Clip = clip;
                s.Position = 0f;
                s.Play();
            }
            clock.Stop();
            bed.Step(4, 0.02);
        }
        return clock.Elapsed.TotalSeconds;
    }

    private static void Texts(int rounds)
    {
        const int keys = 5000, lookups = 2_000_000;
        var entries = new LocalTextData[keys];
        var dictionary = new Dictionary<string, string>(keys, StringComparer.Ordinal);
        for (int i = 0; i < keys; i++)
        {
            entries[i] = new LocalTextData { key = "key_" + i, text = "text " + i };
            dictionary[entries[i].key] = entries[i].text;
        }
        var table = new LocalizationText { data = entries };
        // The length is a power of two so that i & 1023 wraps the index: 1023 stays 1023, 1024
        // becomes 0. Change the length and the mask together.
        var asked = new string[1024];
        // The fixed seed gives both sides and repeated runs the same key order. Next(keys) yields
        // 0 to 4999, so the asked keys exist and the dictionary's indexer, which throws on a
        // missing key, does not.
        var random = new Random(5);
        for (int i = 0; i < asked.Length; i++)
            asked[i] = "key_" + random.Next(keys);
        // Any set-up that the first look-up triggers happens here, outside the timed loops.
        _ = table[asked[0], "x"];

        double bestTable = double.MaxValue, bestDictionary = double.MaxValue;
        // Summing the lengths and printing a checksum uses the results, so the JIT cannot drop the
        // look-ups as dead work.
        long sink = 0;
        for (int r = 0; r < rounds; r++)
        {
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < lookups; i++)
                sink += dictionary[asked[i & 1023]].Length;
            bestDictionary = Math.Min(bestDictionary, clock.Elapsed.TotalSeconds);
            clock.Restart();
            for (int i = 0; i < lookups; i++)
                sink += table[asked[i & 1023], "x"].Length;
            bestTable = Math.Min(bestTable, clock.Elapsed.TotalSeconds);
        }
        Console.WriteLine($"text lookups    {lookups:N0} on {keys:N0} keys, best of {rounds} rounds (checksum {sink % 997})");
        Console.WriteLine($"dictionary      {bestDictionary * 1e9 / lookups:N1} ns per lookup");
        Console.WriteLine($"table           {bestTable * 1e9 / lookups:N1} ns per lookup");
        Console.WriteLine($"ratio           {bestTable / bestDictionary:N2}× per lookup");
    }
}
