using System.Globalization;
using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views.Demos.World;

/// <summary>
/// The current room's id, scene and capacity. On its first frame it waits (at most 10 s) for the rooms client's
/// access and writes the labels from it, on every client, with or without a room server manager in the scenes; on
/// a room server (an active <see cref="RoomServerManager"/> in the loaded scenes) it then writes them from the
/// registered room, at once or when the manager registers it. Main thread.
/// </summary>
public sealed class RoomInfoPanel : Component
{
    /// <summary>How long the panel waits for an access.</summary>
    public const float AccessWaitSeconds = 10f;

    /// <summary>Shows "ID: " and the room id.</summary>
    public Text? roomIdText;

    /// <summary>Shows "Scene: " and the scene name.</summary>
    public Text? roomSceneNameText;

    /// <summary>Shows "Max Players: " and the room's capacity.</summary>
    public Text? roomMaxPlayersText;

    private RoomServerManager? manager;

    /// <inheritdoc />
    protected override void Start()
    {
        var rooms = Cvn.Client.Rooms;
        CvnTimer.WaitWhile(() => !rooms.HasAccess, got =>
        {
            if (got && !IsDestroyed && rooms.ReceivedAccess is { } access)
                Write(access.RoomId, access.SceneName, access.RoomMaxConnections);
        }, AccessWaitSeconds);

        manager = Host.FindObjectOfType<RoomServerManager>();
        if (manager == null)
            return;
        if (manager.IsActive)
            OnRoomRegisteredEventHandler(manager.RoomController!);
        else
            manager.OnRoomRegisteredEvent.AddListener(OnRoomRegisteredEventHandler);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => manager?.OnRoomRegisteredEvent.RemoveListener(OnRoomRegisteredEventHandler);

    /// <summary>Writes the labels from a registered room: its id, the room's online scene, its capacity.</summary>
    public void OnRoomRegisteredEventHandler(RoomController roomController)
    {
        ArgumentNullException.ThrowIfNull(roomController);
        var scene = Cvn.Args.AsString(Cvn.Args.Names.RoomOnlineScene, Host.Scenes.ActiveSceneName);
        Write(roomController.RoomId, scene, roomController.Options.MaxConnections);
    }

    private void Write(int roomId, string sceneName, ushort maxConnections)
    {
        if (roomIdText != null)
            roomIdText.Value = string.Format(CultureInfo.InvariantCulture, "ID: {0}", roomId);
        if (roomSceneNameText != null)
            roomSceneNameText.Value = "Scene: " + sceneName;
        if (roomMaxPlayersText != null)
            roomMaxPlayersText.Value = string.Format(CultureInfo.InvariantCulture, "Max Players: {0}", maxConnections);
    }
}
