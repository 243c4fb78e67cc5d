using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// The client API of spawn requests (<c>Cvn.Client.Spawners</c>): asks the master for room processes, aborts them,
/// and keeps one <see cref="SpawnRequestController"/> per accepted request, which the master's status pushes update.
/// Main thread: every call, callback and push.
/// </summary>
public class CvnSpawnersClient : CvnBaseClient
{
    private const string NotConnected = "Not connected";

    private readonly Dictionary<int, SpawnRequestController> localSpawnRequests = new();

    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnSpawnersClient(IClientSocket connection) : base(connection)
    {
    }

    /// <summary>Asks for a room on the holder's connection.</summary>
    public void RequestSpawn(CvnProperties options, CvnProperties customOptions, string region, Action<SpawnRequestController?, string?> callback) =>
        RequestSpawn(options, customOptions, region, callback, Connection!);

    /// <summary>
    /// Asks the master for a room process: the region and the custom options go into <paramref name="options"/>
    /// (changed in place, custom options overwriting), then on Success the callback gets the request's controller,
    /// otherwise the master's text (empty for an unauthorized client).
    /// </summary>
    public void RequestSpawn(CvnProperties options, CvnProperties customOptions, string region,
        Action<SpawnRequestController?, string?> callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (connection == null || !connection.IsConnected)
        {
            callback?.Invoke(null, NotConnected);
            return;
        }
        options.Set(Cvn.Args.Names.RoomRegion, region ?? string.Empty);
        if (customOptions != null)
            options.Append(customOptions);
        connection.SendMessage(CvnOpCodes.ClientsSpawnRequest, options.ToBytes(), (status, response) =>
        {
            if (status != ResponseStatus.Success || response == null)
            {
                var text = ResponseText.Of(response, string.Empty);
                Logs.Error("An error occurred when spawn request [" + text + "]");
                callback?.Invoke(null, text);
                return;
            }
            var controller = new SpawnRequestController(response.AsInt(), connection, options);
            localSpawnRequests[controller.SpawnTaskId] = controller;
            if (ReferenceEquals(connection, Connection))
                RegisterMessageHandler(CvnOpCodes.SpawnRequestStatusChange, StatusUpdateHandler);
            else
                connection.RegisterMessageHandler(CvnOpCodes.SpawnRequestStatusChange, StatusUpdateHandler);
            Logs.Debug(string.Format("Room was successfuly started with client options: {0}", SpawnersModule.Masked(options)));
            callback?.Invoke(controller, null);
        });
    }

    /// <summary>Aborts a request on the holder's connection, without a callback.</summary>
    public void AbortSpawn(int spawnTaskId) => AbortSpawn(spawnTaskId, null, Connection!);

    /// <summary>Aborts the client's latest request; (true, null) on Success, else (false, the master's text).</summary>
    public void AbortSpawn(int spawnTaskId, SuccessCallback? callback, IClientSocket connection)
    {
        if (connection == null || !connection.IsConnected)
        {
            callback?.Invoke(false, NotConnected);
            return;
        }
        Logs.Debug(string.Format("Aborting process [{0}]", spawnTaskId));
        connection.SendMessage(CvnOpCodes.AbortSpawnRequest, spawnTaskId, (status, response) =>
        {
            if (status == ResponseStatus.Success)
            {
                Logs.Debug(string.Format("Room process [{0}] was successfuly aborted", spawnTaskId));
                callback?.Invoke(true, string.Empty);
                return;
            }
            var text = ResponseText.Of(response, "Unknown error");
            Logs.Error("An error occurred when abort request [" + text + "]");
            callback?.Invoke(false, text);
        });
    }

    /// <summary>The room's finalization data of a finalized request ("-roomId", the password), or null and the master's text.</summary>
    public void GetFinalizationData(int spawnTaskId, Action<CvnProperties?, string?> callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (connection == null || !connection.IsConnected)
        {
            callback(null, NotConnected);
            return;
        }
        connection.SendMessage(CvnOpCodes.GetSpawnFinalizationData, spawnTaskId, (status, response) =>
        {
            if (status != ResponseStatus.Success || response == null)
                callback(null, ResponseText.Of(response, "Unknown error"));
            else
                callback(CvnProperties.FromBytes(response.AsBytes()), null);
        });
    }

    /// <summary>The controller of that task id, or null.</summary>
    public SpawnRequestController? GetSpawnRequestController(int spawnId) =>
        localSpawnRequests.TryGetValue(spawnId, out var controller) ? controller : null;

    /// <summary>The controller of that task id, telling whether there is one.</summary>
    public bool TryGetRequestController(int spawnId, out SpawnRequestController? controller) =>
        localSpawnRequests.TryGetValue(spawnId, out controller);

    /// <summary>A status push: the controller of its task takes the status; pushes for unknown tasks are dropped.</summary>
    public void StatusUpdateHandler(IIncomingMessage message)
    {
        var packet = message.AsPacket<SpawnStatusUpdatePacket>();
        Logs.Debug(string.Format("Status changed to {0}", packet.Status));
        if (localSpawnRequests.TryGetValue(packet.SpawnId, out var controller))
            controller.SetStatus(packet.Status);
    }
}
