using System.Collections.Concurrent;
using Corvenet.Core;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// A spawner as the master sees one, driven by the test: a connection that presented the key, registered with the
/// given options, records the spawn and kill requests it receives and answers them as told; it reports starts,
/// ends and counts when the test says so.
/// </summary>
internal sealed class WireSpawner
{
    private readonly RoomsStack _stack;

    public WireSpawner(RoomsStack stack, string region, int maxProcesses, string? key = RoomsStack.RoomKey)
    {
        _stack = stack;
        Socket = stack.ConnectRoomServer(key).Socket;
        stack.On(() =>
        {
            Socket.RegisterMessageHandler(CvnOpCodes.SpawnProcessRequest, message =>
            {
                SpawnRequests.Enqueue(message.AsPacket<SpawnRequestPacket>());
                if (SpawnAnswer is { } answer)
                    message.Respond("refused by the test", answer);
            });
            Socket.RegisterMessageHandler(CvnOpCodes.KillProcessRequest, message =>
            {
                KillRequests.Enqueue(message.AsPacket<KillSpawnedProcessRequestPacket>().SpawnId);
                if (HoldKillAnswers)
                    HeldKills.Enqueue(message);
                else
                    message.Respond(ResponseStatus.Success);
            });
        });
        var (status, data) = stack.Request(Socket, CvnOpCodes.RegisterSpawner,
            new SpawnerOptions { MachineIp = "127.0.0.1", Region = region, MaxProcesses = maxProcesses }.ToBytes());
        Status = status;
        if (status == ResponseStatus.Success)
            Id = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data);
        else
            Text = System.Text.Encoding.UTF8.GetString(data);
    }

    public IClientSocket Socket { get; }

    public ResponseStatus Status { get; }

    public string Text { get; } = "";

    public int Id { get; } = -1;

    /// <summary>How spawn requests are answered: Success by default; null leaves them unanswered.</summary>
    public ResponseStatus? SpawnAnswer { get; set; } = ResponseStatus.Success;

    public ConcurrentQueue<SpawnRequestPacket> SpawnRequests { get; } = new();

    public ConcurrentQueue<int> KillRequests { get; } = new();

    /// <summary>Leave kill requests unanswered until <see cref="AnswerHeldKills"/>.</summary>
    public bool HoldKillAnswers { get; set; }

    private ConcurrentQueue<IIncomingMessage> HeldKills { get; } = new();

    /// <summary>Answers the held kill requests with Success.</summary>
    public void AnswerHeldKills() => _stack.On(() =>
    {
        while (HeldKills.TryDequeue(out var message))
            message.Respond(ResponseStatus.Success);
    });

    public void Started(int taskId) =>
        _stack.On(() => Socket.SendMessage(CvnOpCodes.ProcessStarted, new SpawnedProcessStartedPacket { SpawnId = taskId, ProcessId = 1, CmdArgs = "" }));

    public void Killed(int taskId) => _stack.On(() => Socket.SendMessage(CvnOpCodes.ProcessKilled, taskId));

    public void Count(int spawnerId, int count) =>
        _stack.On(() => Socket.SendMessage(CvnOpCodes.UpdateSpawnerProcessesCount, new IntPairPacket { A = spawnerId, B = count }));
}
