using System.Collections;
using Corvenet.Bridges;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Game.Shell.Offline;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// The second, simpler room picker (its name's first letter is the Cyrillic capital A, as its scenes name it): it
/// joins the first suitable room of any level, switches the menu offline when there is none, and offers the update
/// when none runs this version. It draws a nickname of its own, so it serves a test scene, not the menu. Main thread.
/// </summary>
public sealed class АutoConnectToRoom : Component
{
    /// <summary>Pick a room when <see cref="FindRooms"/> runs.</summary>
    public bool isAutoConnectToRoom = true;

    /// <summary>The update popup's object.</summary>
    public GameObject? updateGameView;

    private Routine? connectionCoroutine;

    /// <inheritdoc />
    protected override void Start()
    {
        if (Host.Application.InternetReachability != NetworkReachability.NotReachable)
            connectionCoroutine = StartRoutine(ConnectToMaster());
        else
            OfflineLoader.StartOfflineMenu(false);
    }

    /// <summary>Signs out, waits a second and draws a guest nickname; the connection itself is discovery's.</summary>
    public IEnumerator ConnectToMaster()
    {
        if (Cvn.Client.Auth.IsSignedIn && Cvn.Connection.IsConnected)
            Cvn.Client.Auth.SignOut(Cvn.Connection);
        yield return new WaitForSeconds(1f);
        ScaloData.EditData(new ScaloData.ScaloDataStruct(ScaloData.NewGuestNickname(Host), ScaloData.Data.RoomName));
        connectionCoroutine = null;
    }

    /// <summary>Stops the nickname routine.</summary>
    public void StopConnection()
    {
        if (connectionCoroutine is not null)
            StopRoutine(connectionCoroutine);
        connectionCoroutine = null;
    }

    /// <summary>Asks for the games list and picks a room from it when signed in and connected.</summary>
    public void FindRooms()
    {
        if (!isAutoConnectToRoom)
            return;
        Cvn.Client.Matchmaker.FindGames(new CvnProperties(), games =>
        {
            if (!IsDestroyed && Cvn.Client.Auth.IsSignedIn && Cvn.Connection.IsConnected)
                StartConnection(games);
        });
    }

    /// <summary>Orders two rooms by ascending port.</summary>
    public static int CompareByPort(GameInfoPacket x, GameInfoPacket y) => RoomRule.CompareByPort(x, y);

    /// <summary>Joins the first open room of this version; none at all switches the menu offline; none of this version offers the update.</summary>
    public void StartConnection(List<GameInfoPacket> rooms)
    {
        RoomRule.SortByPort(rooms);
        if (rooms.Count == 0)
        {
            Cvn.Events.Invoke(OfflineLoader.OpenOfflineEvent);
            return;
        }
        foreach (var room in rooms)
        {
            if (!RoomRule.IsOpen(room))
                continue;
            Host.Log.Info("Start connecting to " + room.Name + " | v" + room.RoomVersion + " myV" + SearchServer.ClientVersion);
            if (room.RoomVersion != SearchServer.ClientVersion)
                continue;
            ScaloData.EditData(new ScaloData.ScaloDataStruct(ScaloData.Data.Nickname, room.Name));
            MatchmakingBehaviour.Instance?.StartMatch(room);
            return;
        }
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        Cvn.Events.Invoke(CvnEventKeys.showUpdateGameView);
        if (updateGameView?.GetComponent<UpdateGameView>() is { } view)
            view.Show(false);
        else
            updateGameView?.SetActive(true);
    }
}
