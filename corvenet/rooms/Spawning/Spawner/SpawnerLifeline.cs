using Scalo.Engine;

namespace Corvenet.Rooms;

/// <summary>
/// The tie between a spawned room and its spawner: the spawner starts each room with a pipe on its standard input
/// that it never writes to, and the room reads it on a thread of its own. When the spawner goes, however it goes
/// (kill -9 included), the system closes its end and the read returns: the room ends, so that no orphan keeps
/// running, listed and holding its port. A spawner that died before the room started is noticed the same way:
/// the pipe is already closed at the first read.
/// </summary>
public static class SpawnerLifeline
{
    /// <summary>The environment variable that tells a room its standard input is its spawner's pipe.</summary>
    public const string Variable = "cvnSpawnerLifeline";

    /// <summary>The variable's value for a pipe on standard input.</summary>
    public const string StandardInput = "stdin";

    /// <summary>
    /// Watches the pipe when this process was started with one: <paramref name="onLost"/> runs on
    /// <paramref name="host"/>'s main thread once the spawner is gone. False when there is nothing to watch.
    /// </summary>
    public static bool Watch(EngineHost host, Action onLost)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(onLost);
        if (Environment.GetEnvironmentVariable(Variable) != StandardInput)
            return false;
        var thread = new Thread(() =>
        {
            try
            {
                using var pipe = Console.OpenStandardInput();
                var buffer = new byte[256];
                // The spawner writes nothing; whatever arrives is read and dropped until the end of the pipe.
                while (pipe.Read(buffer, 0, buffer.Length) > 0)
                {
                }
            }
            catch (IOException)
            {
            }
            host.Post(onLost);
        })
        {
            IsBackground = true,
            Name = "Spawner lifeline",
        };
        thread.Start();
        return true;
    }
}
