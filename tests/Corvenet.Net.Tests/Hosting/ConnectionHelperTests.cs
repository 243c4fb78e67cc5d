/*
 * Tests the connection helper's attempts: giving up, connecting late, being refused, the
 * one-instance rule and a start from switches. TestConnector counts its own events, so tests can
 * assert how often each was raised. AddConnector turns off the automatic start, and the test then
 * calls StartConnection with an address, a port and a number of attempts. The last test uses
 * ClientToMasterConnector, which works on the shared Cvn.Connection.
 */
using Corvenet.Core;
using Corvenet.Net.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Net.Tests.Hosting;

/// <summary>A connector on a socket of its own, so tests do not share the facade's connection.</summary>
internal sealed class TestConnector : ConnectionHelper<TestConnector>
{
    public int Connected;
    public int Failed;
    public int Disconnected;

    protected override IClientSocket ConnectionFactory() => new WsClientSocket();

    protected override void Awake()
    {
        base.Awake();
        OnConnectedEvent += () => Connected++;
        OnFailedConnectEvent += () => Failed++;
        OnDisconnectedEvent += () => Disconnected++;
    }
}

[Collection(HostCollection.Name)]
public sealed class ConnectionHelperTests : IDisposable
{
    private readonly HostBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The 0.5 second limit for each attempt keeps failing runs short, and the timing checks below
    /// are built on it.
    /// </summary>
    private TestConnector AddConnector(string password = SecurityDefaults.ConnectionPassword) => bed.On(() =>
        bed.Loop.Host.CreateObject("Connector").AddComponent(new TestConnector
        {
            connectOnStart = false,
            timeout = 0.5f,
            password = password,
        }));

    [Fact]
    public void Against_a_dead_port_it_makes_every_attempt_then_fails_once()
    {
        var connector = AddConnector();
        var port = LoopbackPort.Free();
        var started = DateTime.UtcNow;

        bed.On(() => connector.StartConnection("127.0.0.1", port, 5));
        bed.Until(() => connector.Failed > 0, "no failure reported");
        var took = DateTime.UtcNow - started;
        // Longer than one attempt of 0.5 seconds, so a sixth attempt or a second failure report
        // would show in the counts.
        Thread.Sleep(700);

        Assert.Equal(1, bed.On(() => connector.Failed));
        Assert.Equal(5, bed.On(() => connector.CurrentAttempt));
        // The last argument of StartConnection ends up in this field.
        Assert.Equal(5, connector.maxAttemptsToConnect);
        Assert.Equal(0, connector.Connected);
        // Five attempts of 0.5 seconds take about 2.5 seconds. The lower bound allows for timer
        // slack and the upper one for a slow machine.
        Assert.InRange(took.TotalSeconds, 2.2, 8);
    }

    [Fact]
    public void It_connects_when_the_server_appears_during_the_attempts()
    {
        var connector = AddConnector();
        var port = LoopbackPort.Free();
        bed.On(() => connector.StartConnection("127.0.0.1", port, 20));
        // At 0.5 seconds an attempt, the first ones fail before the host starts, hence the lower
        // bound of 2 on CurrentAttempt. Twenty attempts leave about ten seconds in all to connect.
        Thread.Sleep(1200);

        bed.StartHost(h => h.serverPort = port);

        bed.Until(() => connector.Connected == 1, "the connector did not connect");
        Assert.True(bed.On(() => connector.IsConnected));
        Assert.Equal(0, connector.Failed);
        Assert.InRange(bed.On(() => connector.CurrentAttempt), 2, 20);
    }

    [Fact]
    public void A_refused_access_check_ends_the_attempts_at_once_as_a_failure()
    {
        var host = bed.StartHost();
        var connector = AddConnector("wrong");
        // Raised so that a timeout cannot pass for a refusal: a single attempt may now last 5
        // seconds, so a failure reported in under 4 must come from the refused check.
        bed.On(() => connector.timeout = 5f);
        var started = DateTime.UtcNow;

        bed.On(() => connector.StartConnection("127.0.0.1", host.Port, 5));
        bed.Until(() => connector.Failed > 0, "no failure reported");

        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(4), "the connector waited out its attempts");
        Assert.Equal(1, bed.On(() => connector.CurrentAttempt));
        Assert.Equal(0, connector.Connected);
        Assert.False(bed.On(() => connector.IsConnected));
        // One rejected peer means that the connector did not try the wrong password again.
        Assert.Equal(1, host.RejectedPeersCount);
        Thread.Sleep(600);
        Assert.Equal(1, bed.On(() => connector.Failed));
    }

    [Fact]
    public void A_second_connector_of_one_type_destroys_itself_and_leaves_the_socket_alone()
    {
        var first = AddConnector();
        var second = AddConnector();

        // The instance is kept for each connector type. The second connector goes away before it
        // takes a connection, so its Connection stays null.
        bed.Until(() => second.IsDestroyed, "the second connector lives on");
        Assert.Same(first, TestConnector.Instance);
        Assert.Null(second.Connection);
    }

    [Fact]
    public void On_a_connected_socket_it_reports_connected_at_once_without_a_new_attempt()
    {
        var host = bed.StartHost();
        var connector = AddConnector();
        bed.On(() => connector.StartConnection("127.0.0.1", host.Port, 1));
        bed.Until(() => connector.Connected == 1, "not connected");

        // The connected event is raised again, which makes two, but CurrentAttempt is 0 and the
        // host has still seen one peer, so no second connection was opened.
        bed.On(() => connector.StartConnection("127.0.0.1", host.Port, 1));

        Assert.Equal(2, bed.On(() => connector.Connected));
        Assert.Equal(0, bed.On(() => connector.CurrentAttempt));
        Assert.Equal(1, host.TotalPeersCount);
    }

    [Fact]
    public void The_master_connector_takes_its_address_and_start_from_the_switches()
    {
        var host = bed.StartHost();
        using var switches = new SwitchesScope("-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", host.Port.ToString(), "-cvnStartClientConnection", "true");
        var connected = 0;
        var connector = bed.On(() =>
        {
            // Port 1 and connectOnStart = false would keep this connector from reaching the host,
            // so a connection proves that the switches override both fields. The switches have to
            // be set before the component is made.
            var c = bed.Loop.Host.CreateObject("Master connector").AddComponent(new ClientToMasterConnector { connectOnStart = false, serverPort = 1 });
            c.OnConnectedEvent += () => connected++;
            return c;
        });

        bed.Until(() => connected == 1, "the connector did not connect on its own");
        Assert.Equal(("127.0.0.1", host.Port), (connector.serverIp, connector.serverPort));
        Assert.Same(Cvn.Connection, connector.Connection);
        // The connector uses the facade's shared connection, so destroying it has to close that
        // socket; otherwise the connection would stay open after this test.
        bed.On(() => Scalo.Engine.EngineObject.Destroy(connector.GameObject));
        bed.Until(() => Cvn.Connection.Status == ConnectionStatus.Disconnected, "destroying the connector left its socket open");
    }
}
