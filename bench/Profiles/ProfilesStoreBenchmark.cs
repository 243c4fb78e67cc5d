/*
 * Measures an embedded profile store by starting one operation per profile at once and waiting for
 * them all. RunAsync opens the store in a fresh temporary folder, fills an array of profiles and,
 * in each round, changes, saves and restores them through Measure. The same profile objects serve
 * all rounds, and a phase starts only when the one before has finished, so no profile is saved and
 * restored at the same time. The folder is deleted at the end, also after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using Corvenet.Accounts;
using Corvenet.Persistence.LiteDb;
using Scalo.Bench.Common;

namespace Scalo.Bench.Profiles;

/// <summary>
/// The embedded profiles store under the master's load: many players' profiles saved at once (each changed
/// profile is saved a second after its last change), then restored as at their next sign-in. Every awaited save is
/// committed to the file. Prints saves and restores per second.
/// </summary>
public sealed class ProfilesStoreBenchmark : IPlainBenchmark
{
    public string Name => "ProfilesStore";

    public string Description => "Embedded profiles store: concurrent saves and restores per second [--profiles 5000] [--rounds 3]";

    public async Task<int> RunAsync(string[] args)
    {
        var count = Option(args, "--profiles", 5000);
        var rounds = Option(args, "--rounds", 3);
        var folder = Path.Combine(Path.GetTempPath(), "profiles-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Declared inside the try so that the store is disposed before the finally block
            // deletes the folder holding its file.
            using var store = new ProfilesDatabaseAccessor(Path.Combine(folder, "profiles"));
            var profiles = new ObservableServerProfile[count];
            for (var i = 0; i < count; i++)
                profiles[i] = Make("user-" + i.ToString(CultureInfo.InvariantCulture));

            // Reads the first profile for its size, so the count must be at least 1.
            Console.WriteLine($"{count} profiles of {profiles[0].ToBytes().Length} bytes, {rounds} rounds");
            Console.WriteLine($"{"round",6} {"first restores/s",17} {"saves/s",12} {"restores/s",12}");
            for (var round = 1; round <= rounds; round++)
            {
                // Only round 1 restores before anything was saved, which times lookups in a new
                // store. Later rounds carry NaN, printed as "-".
                var firstRestores = round == 1 ? await Measure(profiles, p => store.RestoreProfileAsync(p)) : double.NaN;
                foreach (var profile in profiles)
                    profile.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Value += round;
                var saves = await Measure(profiles, p => store.UpdateProfileAsync(p));
                var restores = await Measure(profiles, p => store.RestoreProfileAsync(p));
                Console.WriteLine($"{round,6} {(double.IsNaN(firstRestores) ? "-" : firstRestores.ToString("N0", CultureInfo.InvariantCulture)),17} {saves,12:N0} {restores,12:N0}");
            }
            Console.WriteLine($"file size {new FileInfo(store.DatabaseFile).Length / 1024.0:N0} KiB");
        }
        finally
        {
            // A folder that can't be removed because of an I/O error is left behind and doesn't
            // fail the run.
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
        return 0;
    }

    private static async Task<double> Measure(ObservableServerProfile[] profiles, Func<ObservableServerProfile, Task> operation)
    {
        // Operations are started one after another without awaiting, so the clock also covers
        // whatever each does before its first await. A failed operation makes WhenAll throw and
        // ends the run. For example, 5,000 profiles in 0.5 s give 10,000 per second.
        var tasks = new Task[profiles.Length];
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < profiles.Length; i++)
            tasks[i] = operation(profiles[i]);
        await Task.WhenAll(tasks);
        return profiles.Length / clock.Elapsed.TotalSeconds;
    }

    private static ObservableServerProfile Make(string userId)
    {
        var profile = new ObservableServerProfile(userId);
        profile.Add(new ObservableString(ProfilePropertyOpCodes.displayName, "Player " + userId));
        profile.Add(new ObservableInt(ProfilePropertyOpCodes.bronze, 10));
        profile.Add(new ObservableInt(ProfilePropertyOpCodes.silver, 20));
        profile.Add(new ObservableInt(ProfilePropertyOpCodes.gold, 30));
        var items = new List<string?>();
        for (var i = 0; i < 20; i++)
            items.Add("item-" + i.ToString(CultureInfo.InvariantCulture));
        profile.Add(new ObservableListString(ProfilePropertyOpCodes.items, items));
        return profile;
    }

    /// <summary>
    /// Takes the value after the first occurrence of the name. A missing name, a name in last place
    /// or text that isn't a whole number gives the fallback: "--rounds x" yields 3.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : fallback;
    }
}
