using System.Collections;
using Scalo.Engine;
using Zendri.Framework.Runtime;

namespace Zendri.Media.Audio;

/// <summary>
/// Follows single clips to their end for every stream of a host: one routine on the persistent runner walks the
/// followed streams once a frame and completes those whose clip has ended, from the frame after the one the
/// clip started in (as a routine waiting on <see cref="WaitForEndAudio"/> would). A play then starts no routine
/// of its own. Main thread.
/// </summary>
internal sealed class AudioEndMonitor : IEnumerator
{
    private readonly EngineHost host;
    private readonly List<AudioStream> streams = new();
    private Routine? routine;

    private AudioEndMonitor(EngineHost host) => this.host = host;

    /// <summary>Starts following <paramref name="stream"/>; returns the monitor's routine.</summary>
    public static Routine? Watch(AudioStream stream, EngineHost host)
    {
        // The stream keeps its host's monitor: one look-up per stream instead of one per play.
        var m = stream.endMonitor;
        if (m is null || !ReferenceEquals(m.host, host))
            stream.endMonitor = m = HostLocal<AudioEndMonitor>.GetOrCreate(host, static h => new AudioEndMonitor(h));
        stream.watchingEnd = true;
        stream.watchFrom = host.Time.FrameCount;
        if (!stream.inEndList)
        {
            stream.inEndList = true;
            m.streams.Add(stream);
        }
        if (m.routine is not { IsRunning: true })
        {
            m.started = false; // a new routine's first step only yields
            m.routine = CoroutineHandler.Start(m);
        }
        return m.routine;
    }

    public object? Current => null;

    public void Reset() { }

    // The routine's first step only yields; each later one is a frame pass.
    private bool started;

    public bool MoveNext()
    {
        if (!started)
        {
            started = true;
            return true;
        }
        long frame = host.Time.FrameCount;
        // Streams followed during this walk (by completion listeners) are left for the next frame.
        int n = streams.Count;
        for (int i = 0; i < n; i++)
        {
            var s = streams[i];
            if (!s.watchingEnd || frame <= s.watchFrom || s.endWait!.KeepWaiting)
                continue;
            s.watchingEnd = false;
            s.sound_stop_monitor = null;
            try
            {
                s.CompleteStream();
            }
            catch (Exception e)
            {
                host.Log.Exception(e, "Completing the sound of " + (s.src?.Name ?? "a stream") + " failed");
            }
        }
        int w = 0;
        for (int i = 0; i < streams.Count; i++)
        {
            var s = streams[i];
            if (s.watchingEnd)
                streams[w++] = s;
            else
                s.inEndList = false;
        }
        streams.RemoveRange(w, streams.Count - w);
        return true;
    }
}
