using Scalo.Engine;
using Scalo.Engine.Audio;

namespace Scalo.Game.Levels.Building;

/// <summary>
/// Built-in levels read ahead on a pool thread: the file parsed and its tunes synthesized while the player waits for
/// the level's room (the client starts this at the tap, a room process as it starts), so that the level scene's build
/// on the main thread only makes the objects. One preparation per level and host; the level's next build takes it
/// (<see cref="Take"/>), and a build that finds none, or one whose work has not begun, reads the file itself. A
/// preparation that fails hands nothing over: the build then reads the file and reports the fault as it always did.
/// </summary>
public sealed class LevelPreload
{
    private readonly Dictionary<string, Preparation> pending = new(StringComparer.Ordinal);

    private sealed class Preparation
    {
        public required Task<LevelFile?> Work;

        // 0: queued, 1: running on the pool, 2: claimed by a build before it ran (the pool thread then skips it).
        public int State;
    }

    private static LevelPreload For(EngineHost host) => HostLocal<LevelPreload>.GetOrCreate(host, _ => new LevelPreload());

    /// <summary>
    /// Starts reading <paramref name="name"/> ahead on a pool thread, unless it is no built-in level or its
    /// preparation is already waiting for a build, and answers that preparation's work (done at once when there is
    /// none; it never fails). Any thread.
    /// </summary>
    public static Task Begin(EngineHost host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (string.IsNullOrEmpty(name) || !LevelContent.Contains(name))
            return Task.CompletedTask;
        var self = For(host);
        lock (self.pending)
        {
            if (self.pending.TryGetValue(name, out var waiting))
                return waiting.Work;
            Preparation? made = null;
            made = new Preparation { Work = new Task<LevelFile?>(() => Prepare(made!, name)) };
            self.pending[name] = made;
            made.Work.Start(TaskScheduler.Default);
            return made.Work;
        }
    }

    /// <summary>
    /// The level file of <paramref name="name"/> for a build: the prepared one (waiting for it while its pool thread
    /// still works), else read now. Main thread.
    /// </summary>
    /// <exception cref="LevelFormatException">There is no such level or its file is not valid.</exception>
    public static LevelFile Take(EngineHost host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        Preparation? found = null;
        if (HostLocal<LevelPreload>.Find(host) is { } self)
        {
            lock (self.pending)
            {
                if (self.pending.Remove(name, out var p))
                    found = p;
            }
        }
        // A preparation the pool has not started yet is not waited for: on a busy pool that could take longer than
        // reading the file here.
        if (found is not null && Interlocked.CompareExchange(ref found.State, 2, 0) != 0 && found.Work.Wait(Timeout.Infinite) && found.Work.Result is { } file)
            return file;
        return LevelContent.Load(name);
    }

    private static LevelFile? Prepare(Preparation preparation, string name)
    {
        if (Interlocked.CompareExchange(ref preparation.State, 1, 0) != 0)
            return null;
        try
        {
            var file = LevelContent.Load(name);
            file.PreparedTunes = SynthesizeTunes(file, LevelKinds.Default);
            return file;
        }
        catch (Exception)
        {
            // The build reads the file again on the main thread and reports the fault there.
            return null;
        }
    }

    /// <summary>
    /// The tunes of <paramref name="file"/>'s component settings that are clips, keyed as the build looks them up.
    /// A tune that does not read is left out: the build meets it and reports it with its place in the file.
    /// </summary>
    internal static Dictionary<string, AudioClip> SynthesizeTunes(LevelFile file, LevelKinds kinds)
    {
        var tunes = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var data in file.All())
        {
            string where = LevelValues.Where(data);
            foreach (var c in data.Components)
            {
                if (kinds.Find(c.Kind) is not { } type)
                    continue;
                foreach (var (setting, value) in c.Settings)
                {
                    if (LevelValues.FindMember(type, setting) is not { } member || LevelValues.TypeOf(member) != typeof(AudioClip)
                        || value.ValueKind != System.Text.Json.JsonValueKind.String)
                        continue;
                    string what = LevelValues.What(where, c.Kind, setting);
                    string text = value.GetString()!;
                    try
                    {
                        tunes[LevelValues.TuneKey(what, text)] = LevelTune.Synthesize(what, text);
                    }
                    catch (FormatException)
                    {
                    }
                }
            }
        }
        return tunes;
    }
}
