using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// A rooms stack whose master also has the spawners module (and, when zones are given, the world rooms module in
/// place of nothing else). The queue is left to the test (<see cref="Pass"/>: nothing is sent otherwise) unless a
/// frequency is given.
/// </summary>
internal static class SpawnersStack
{
    public static RoomsStack Create(out SpawnersModule spawners, bool manualClock = true, float? queueUpdateFrequency = null,
        string[]? zones = null, SpawnersModule? module = null)
    {
        SpawnersModule? made = null;
        WorldRoomsModule? world = null;
        var stack = new RoomsStack(withMatchmaking: true, manualClock: manualClock, addModules: root =>
        {
            var component = module ?? (queueUpdateFrequency == null ? new PassedByHand() : new SpawnersModule());
            component.queueUpdateFrequency = queueUpdateFrequency ?? 1000f;
            made = new GameObject("Spawners", root.Transform).AddComponent(component);
            if (zones != null)
                world = new GameObject("World", root.Transform).AddComponent(new WorldRoomsModule { zoneScenes = zones });
        });
        spawners = made!;
        World = world;
        return stack;
    }

    // A queue that sends only in the test's passes, so a task stays queued until the test says. It logs under the
    // module's own name, which tests capture.
    private sealed class PassedByHand : SpawnersModule
    {
        protected override void StartQueueUpdater() => logger = LogManager.GetLogger(nameof(SpawnersModule));
    }

    /// <summary>The world rooms module of the last stack made with zones.</summary>
    public static WorldRoomsModule? World { get; private set; }

    /// <summary>One queue pass on the main thread, then the answers it caused are dispatched.</summary>
    public static void Pass(this RoomsStack stack, SpawnersModule spawners) => stack.On(spawners.UpdateQueues);

    /// <summary>A signed-in guest's spawn request: the task id, or -1 and the master's text.</summary>
    public static (int TaskId, ResponseStatus Status, string Text) Ask(this RoomsStack stack, IClientSocket socket, CvnProperties options)
    {
        var (status, data) = stack.Request(socket, CvnOpCodes.ClientsSpawnRequest, options.ToBytes());
        if (status == ResponseStatus.Success)
            return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data), status, "");
        return (-1, status, System.Text.Encoding.UTF8.GetString(data));
    }

    public static CvnProperties Options(params (string Key, string Value)[] pairs)
    {
        var options = new CvnProperties();
        foreach (var (key, value) in pairs)
            options.Set(key, value);
        return options;
    }
}
