using Scalo.Engine.Testing;

namespace Scalo.Engine.Net.Tests;

public struct Hello : INetworkMessage<Hello>
{
    public string Text;
    public readonly void Write(NetworkWriter writer) => writer.WriteString(Text);
    public static Hello Read(NetworkReader reader) => new() { Text = reader.ReadString() ?? "" };
}

public class ConnectionTests
{
    [Fact]
    public void One_past_the_maximum_is_refused_and_its_disconnect_is_reported_once()
    {
        using var bed = new NetTestBed(2, m => m.MaxConnections = 1, addManager: go => go.AddComponent<CountingManager>());
        bed.Server.Manager.StartServer();
        bed.Clients[0].Manager.StartClient();
        Assert.True(bed.StepUntil(() => bed.Clients[0].Client.IsReady));
        bed.Clients[1].Manager.StartClient();
        bed.Step(10);
        Assert.Equal(1, bed.Server.Server.RemoteConnectionCount);
        Assert.False(bed.Clients[1].Client.Active);
        Assert.Equal(1, ((CountingManager)bed.Clients[1].Manager).ClientDisconnects);
    }

    [Fact]
    public void A_busy_port_fails_the_start_without_callbacks_and_a_restart_on_the_port_works()
    {
        using var bed = new NetTestBed(1, addManager: go => go.AddComponent<CountingManager>());
        Assert.True(bed.Server.Manager.StartServer());
        var second = bed.AddClient(); // any host of the bed: it shares the port
        Assert.False(second.Manager.StartServer());
        Assert.Equal(0, ((CountingManager)second.Manager).ServerStarts);
        Assert.True(second.HasLogged("already in use"));

        bed.Server.Manager.StopServer();
        Assert.True(bed.Server.Manager.StartServer());
        bed.Clients[0].Manager.StartClient();
        Assert.True(bed.StepUntil(() => bed.Clients[0].Client.IsReady));
    }

    [Fact]
    public void Nothing_listening_ends_in_a_disconnect()
    {
        using var bed = new NetTestBed(1, addManager: go => go.AddComponent<CountingManager>());
        bed.Clients[0].Manager.StartClient();
        bed.Step(3);
        Assert.False(bed.Clients[0].Client.Active);
        Assert.Equal(1, ((CountingManager)bed.Clients[0].Manager).ClientDisconnects);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_handler_that_requires_authentication_drops_messages_of_unauthenticated_connections(bool required, bool handled)
    {
        using var bed = new NetTestBed(1, m => m.AuthenticateOnConnect = false);
        var got = new List<string>();
        bed.Server.Server.RegisterHandler<Hello>((c, m) => got.Add(m.Text), requireAuthentication: required);
        bed.Server.Manager.StartServer();
        bed.Clients[0].Manager.StartClient();
        Assert.True(bed.StepUntil(() => bed.Clients[0].Client.IsConnected));
        bed.Clients[0].Client.Send(new Hello { Text = "hi" });
        bed.Step(5);
        Assert.Equal(handled, got.Count == 1);
        // The layer's own ready message obeys the same flag: no objects before the mark.
        Assert.False(bed.Server.Server.Connections.Values.Single().IsReady);

        bed.Server.Server.MarkAuthenticated(bed.Server.Server.Connections.Values.Single());
        bed.Clients[0].Client.Send(new Hello { Text = "again" });
        bed.Step(5);
        Assert.Contains("again", got);
    }

    [Fact]
    public void Queued_messages_leave_before_a_disconnect()
    {
        using var bed = new NetTestBed(1);
        var got = new List<string>();
        bed.Start();
        bed.Clients[0].Client.RegisterHandler<Hello>((c, m) => got.Add(m.Text));
        var conn = bed.Server.Server.Connections.Values.Single();
        conn.Send(new Hello { Text = "bye" });
        conn.Disconnect();
        Assert.True(bed.StepUntil(() => !bed.Clients[0].Client.Active));
        Assert.Equal(new[] { "bye" }, got);
    }

    // SendNow lets a connection that is not ready yet have its queued messages at once, without the sender's
    // frame ending; once ready, messages wait for the flush (object changes go out ahead of them there).
    // The other side runs frames alone, so only what SendNow sent can reach it.
    [Theory]
    [InlineData("server", false)]
    [InlineData("server", true)]
    [InlineData("client", false)]
    [InlineData("client", true)]
    public void SendNow_sends_at_once_only_before_ready(string sender, bool ready)
    {
        // Not ready: the room's way, no authentication on connect and no ready until the client is let in.
        using var bed = new NetTestBed(1, m => m.AuthenticateOnConnect = ready, addManager: ready ? null : go => go.AddComponent<WaitingClientManager>());
        var got = new List<string>();
        bed.Server.Server.RegisterHandler<Hello>((c, m) => got.Add(m.Text), requireAuthentication: false);
        bed.Clients[0].Client.RegisterHandler<Hello>((c, m) => got.Add(m.Text), requireAuthentication: false);
        bed.Server.Manager.StartServer();
        bed.Clients[0].Manager.StartClient();
        Assert.True(bed.StepUntil(() => ready ? bed.Clients[0].Client.IsReady : bed.Clients[0].Client.IsConnected));
        bed.Step(3);
        var connection = bed.Server.Server.Connections.Values.Single();
        Assert.Equal(ready, connection.IsReady);
        Assert.Equal(ready, bed.Clients[0].Client.IsReady);
        var (from, to) = sender == "server" ? (bed.Server, bed.Clients[0]) : (bed.Clients[0], bed.Server);

        from.Host.MakeCurrent();
        void Send(string text)
        {
            if (sender == "server")
                connection.Send(new Hello { Text = text });
            else
                bed.Clients[0].Client.Send(new Hello { Text = text });
        }
        Send("first");
        Send("second");
        if (sender == "server")
            bed.Server.Server.SendNow(connection);
        else
            bed.Clients[0].Client.SendNow();
        Send("third"); // queued after the early send: it waits for the flush

        to.Host.MakeCurrent();
        for (int i = 0; i < 3; i++)
            to.Host.Tick();
        Assert.Equal(ready ? Array.Empty<string>() : new[] { "first", "second" }, got);

        bed.Step(3);
        Assert.Equal(new[] { "first", "second", "third" }, got);
    }

    // A client tells its own leave from a lost server by ClosedByRequest, read in its disconnect callback.
    [Theory]
    [InlineData("client stops", true)]
    [InlineData("server drops it", false)]
    [InlineData("server stops", false)]
    public void The_disconnect_callback_knows_whether_this_client_asked_for_the_close(string how, bool requested)
    {
        using var bed = new NetTestBed(1, addManager: go => go.AddComponent<CountingManager>());
        bed.Start();
        var client = bed.Clients[0];
        switch (how)
        {
            case "client stops": client.Manager.StopClient(); break;
            case "server drops it": bed.Server.Server.Connections.Values.Single().Disconnect(); break;
            default: bed.Server.Manager.StopServer(); break;
        }
        Assert.True(bed.StepUntil(() => !client.Client.Active));
        var counted = (CountingManager)client.Manager;
        Assert.Equal(1, counted.ClientDisconnects);
        Assert.Equal(requested, counted.ClosedByRequest);

        // A new connection starts unrequested again.
        if (how == "server stops")
            bed.Server.Manager.StartServer();
        client.Manager.StartClient();
        Assert.True(bed.StepUntil(() => client.Client.IsReady));
        Assert.False(client.Client.ClosedByRequest);
    }
}

/// <summary>A client that reports no ready when it connects (it waits to be let in, as a room's client does).</summary>
public sealed class WaitingClientManager : NetworkManager
{
    public override void OnClientConnect(NetworkConnection connection) { }
}

/// <summary>Counts the manager callbacks a test cares about, running every base step.</summary>
public sealed class CountingManager : NetworkManager
{
    public int ClientDisconnects, ServerStarts;
    public bool ClosedByRequest;

    public override void OnClientDisconnect(NetworkConnection connection)
    {
        ClientDisconnects++;
        ClosedByRequest = Client.ClosedByRequest;
        base.OnClientDisconnect(connection);
    }

    public override void OnStartServer() => ServerStarts++;
}
