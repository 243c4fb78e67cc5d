/*
 * Checks when the dashboard module drops a source, without sockets or real waiting. The
 * constructor puts the module on a test host and has it register its handlers in a dictionary;
 * Join and Report then call those handlers directly with messages from a SourcePeer. The peer
 * records the status of each answer and raises the close event that starts the countdown, while
 * Run moves the clock.
 */
using Corvenet.Core;
using Corvenet.Services.Analytics;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Corvenet.Services.Tests.Analytics;

/// <summary>
/// The dashboard forgets a source ten seconds after its connection closes, unless it joins again first: the module on
/// a host driven by the manual clock, its handlers called with messages from peers whose close the test decides.
/// </summary>
[Collection(StackCollection.Name)]
public sealed class DashboardRemovalTests : IDisposable
{
    private readonly EngineTestBed _bed = new();
    private readonly DashboardModule _dashboard;
    private readonly Dictionary<ushort, IncommingMessageHandler> _handlers = [];

    public DashboardRemovalTests()
    {
        _bed.Host.MakeCurrent();
        _bed.Start();
        _dashboard = new GameObject("Dashboard").AddComponent(new DashboardModule());
        // Fills _handlers through RegisterMessageHandler; before this call Send would find no
        // entry for its op code.
        _dashboard.Initialize(new HandlerTable(_handlers));
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The two cases sit half a second either side of the limit: a join at 9.5 seconds is in time,
    /// while at 10.5 the source has already gone.
    /// </summary>
    [Theory]
    [InlineData(9.5, true)]
    [InlineData(10.5, false)]
    public void A_closed_source_is_kept_for_ten_seconds_and_a_join_within_them_keeps_it(double awaySeconds, bool backInTime)
    {
        var first = Join("Server_a");
        Report(first, new ModuleInfoPacket { Id = "Server_a", Module = "Chat", Data = CvnJson.EmptyObject });
        first.Close();
        _bed.Run(awaySeconds);
        if (backInTime)
            Join("Server_a");
        // Runs well past the first deadline, to 29.5 seconds in the first case, so a removal that
        // the join failed to cancel would show.
        _bed.Run(20);

        Assert.Equal(backInTime, _dashboard.SystemInfo.ContainsKey("Server_a"));
        Assert.Equal(backInTime, _dashboard.ServerInfo.ContainsKey("Server_a"));
        Assert.Equal(backInTime, _dashboard.ModulesInfo.ContainsKey("Server_a"));
        // The Chat report came over the first connection. Finding it here shows that the second
        // join kept the old data instead of starting afresh.
        if (backInTime)
            Assert.Single(_dashboard.ModulesInfo["Server_a"]);
    }

    [Fact]
    public void The_close_of_an_old_connection_does_not_remove_a_source_that_joined_again()
    {
        var old = Join("Server_b");
        old.Close();
        _bed.Run(5);
        var again = Join("Server_b");
        // The old connection closed at 0 and the new one joined at 5, so this reaches 35 seconds,
        // far beyond the old deadline. Closing the new connection then starts a countdown of its
        // own.
        _bed.Run(30);
        Assert.True(_dashboard.ServerInfo.ContainsKey("Server_b"));
        again.Close();
        _bed.Run(10.5);
        Assert.False(_dashboard.ServerInfo.ContainsKey("Server_b"));
    }

    /// <summary>
    /// Makes a new peer on each call, so joining again under the same id is a different connection.
    /// The permission level is what lets the join succeed.
    /// </summary>
    private SourcePeer Join(string id)
    {
        var peer = new SourcePeer();
        peer.AddExtension(new SecurityInfoPeerExtension { PermissionLevel = 1 });
        Send(peer, CvnOpCodes.JoinDashboard, System.Text.Encoding.UTF8.GetBytes(id));
        Assert.Equal(ResponseStatus.Success, peer.Statuses[^1]);
        return peer;
    }

    private void Report(SourcePeer peer, ModuleInfoPacket packet)
    {
        Send(peer, CvnOpCodes.ModulesInfo, packet.ToBytes());
        Assert.Equal(ResponseStatus.Success, peer.Statuses[^1]);
    }

    /// <summary>
    /// Calls the handler synchronously; callers read the last status straight after, so the handler
    /// must have answered before it returns.
    /// </summary>
    private void Send(SourcePeer peer, ushort opCode, byte[] data) =>
        _handlers[opCode](new IncomingMessage(opCode, 0, data, DeliveryMethod.Reliable, peer) { AckResponseId = 1 });

    /// <summary>The handlers the module registers, kept for the test to call.</summary>
    private sealed class HandlerTable(Dictionary<ushort, IncommingMessageHandler> handlers) : IServer
    {
        public T? GetModule<T>() where T : class => null;

        public void RegisterMessageHandler(ushort opCode, IncommingMessageHandler handler) => handlers[opCode] = handler;
    }

    /// <summary>A reporting server's connection: keeps the statuses of the answers and closes when told.</summary>
    private sealed class SourcePeer : BasePeer
    {
        private bool _open = true;

        public List<ResponseStatus> Statuses { get; } = [];

        public override bool IsConnected => _open;

        public override void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod) =>
            Statuses.Add(((OutgoingMessage)message).Status);

        public void Close() => Disconnect(1000, "gone");

        public override void Disconnect(string reason = "") => Disconnect(1000, reason);

        public override void Disconnect(ushort code, string reason)
        {
            // Cleared before the event is raised, so that listeners already see the peer as
            // disconnected.
            _open = false;
            NotifyConnectionCloseEvent(code, reason);
        }
    }
}
