using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// Tells the player, back in the menu, that the room they were in was lost: its process ended, it dropped them or
/// stopped answering. A leave the player asked for (the HUD's exit, the finish, quitting) says nothing. The room
/// bridge already returns to the menu on any close; this only remembers why and shows the OK dialog there. Main thread.
/// </summary>
public sealed class RoomLossNotice : Component
{
    private sealed class State
    {
        public RoomNetworkManager? Watched;
        public bool Connected;
        public bool Pending;
    }

    /// <summary>Whether a lost room waits to be told on the next menu visit.</summary>
    public static bool Pending => PerHost<State>.Current?.Pending ?? false;

    /// <summary>
    /// Follows the room bridge of <paramref name="host"/> (once per bridge: a new bridge after offline play is
    /// followed anew) and adds the component that shows a pending notice when the menu starts.
    /// </summary>
    public static void Watch(EngineHost host)
    {
        var s = PerHost<State>.For(host);
        if (NetworkSystem.For(host).Manager is RoomNetworkManager { IsDestroyed: false } bridge && !ReferenceEquals(bridge, s.Watched))
        {
            s.Watched = bridge;
            s.Connected = false;
            bridge.OnConnectedEvent += _ =>
            {
                if (ReferenceEquals(s.Watched, bridge))
                    s.Connected = true;
            };
            bridge.OnDisconnectedEvent += _ =>
            {
                if (!ReferenceEquals(s.Watched, bridge))
                    return;
                // Only a connection that opened was lost; one that never opened is the join's failure to report.
                if (s.Connected && !bridge.Client.ClosedByRequest)
                {
                    s.Pending = true;
                    host.Log.Warning("The connection to the room was lost: the menu will say so.");
                }
                s.Connected = false;
            };
        }
        new GameObject("RoomLossNotice").AddComponent<RoomLossNotice>();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        var s = PerHost<State>.For(Host);
        if (!s.Pending)
            return;
        s.Pending = false;
        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(ShellTexts.Get("roomlost"), null));
    }
}
