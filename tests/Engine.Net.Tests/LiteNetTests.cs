/*
 * Runs the server and clients over real UDP sockets on the loopback address and checks joining,
 * refusal, eviction, waking, prepared client ends and port failures. Bed supplies a
 * LiteNetTransport on a free port and a CountingManager that records starts and disconnects.
 * Packets arrive in real time, not on the bed's clock, so the tests step until a condition holds
 * instead of for a fixed number of frames. Tests about which frame does the work tick single hosts
 * by hand and compare FrameCount or WakeCount; CountingTransport wraps the real transport to track
 * client ends.
 */
using System.Net;
using System.Net.Sockets;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Net.Tests;

public class LiteNetTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The socket is closed on return so
    /// that the transport can bind the same number; nothing reserves it, so callers put it to use
    /// straight away.
    /// </summary>
    internal static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The shared player template is set up first and the test's own settings after it, so the
    /// latter win where both touch the same one. CountingManager has to be the manager here because
    /// tests cast to it to read its counters.
    /// </summary>
    private static NetTestBed Bed(int clients, Action<NetworkManager>? more = null) =>
        new(clients, m => { Templates.Players(m); more?.Invoke(m); }, addManager: go => go.AddComponent<CountingManager>(),
            realTransport: new LiteNetTransport { Port = FreeUdpPort(), DisconnectTimeoutMs = 2000 });

    /// <summary>
    /// Takes one player through three kinds of traffic: a variable written by its owner reaches the
    /// other client, a command reaches the server's copy, and a call sent from the server's copy
    /// reaches the other client but not the owner.
    /// </summary>
    [Fact]
    public void Players_variables_commands_and_calls_travel_over_udp()
    {
        using var bed = Bed(2);
        bed.Start();
        Assert.True(bed.StepUntil(() => bed.Clients.All(c => c.Client.Spawned.Count == 2), 3000));
        var owner = bed.Clients[0].Client.LocalPlayer!;
        owner.GetComponent<SyncProbe>()!.OwnerValue.Value = 12;
        CallProbe.OwnerCommand.Send(owner.GetComponent<CallProbe>()!, 4);
        var serverCopy = bed.Server.Server.Spawned[owner.NetId];
        Assert.True(bed.StepUntil(() => serverCopy.GetComponent<CallProbe>()!.Got.Count == 1
            && bed.Clients[1].Find<SyncProbe>(owner.NetId)!.OwnerValue.Value == 12, 3000));
        CallProbe.ToOthers.Send(serverCopy.GetComponent<CallProbe>()!, 8);
        Assert.True(bed.StepUntil(() => bed.Clients[1].Find<CallProbe>(owner.NetId)!.Got.Count == 1, 3000));
        // Checked after client 1 has its call. It also shows that the owner's command did not run
        // on the owner's own copy.
        Assert.Empty(owner.GetComponent<CallProbe>()!.Got);
        Assert.Equal("127.0.0.1", bed.Server.Server.Connections.Values.First().Address);
    }

    /// <summary>
    /// Fills both seats, sees a third client turned away with one disconnect reported, then lets a
    /// seated client leave and waits for its player to go from both the server and the remaining
    /// client.
    /// </summary>
    [Fact]
    public void One_past_the_maximum_is_refused_and_a_leaving_client_takes_its_player_along()
    {
        using var bed = Bed(3, m => m.MaxConnections = 2);
        bed.Server.Manager.StartServer();
        bed.Clients[0].Manager.StartClient();
        bed.Clients[1].Manager.StartClient();
        // Both seats must be taken before the third client starts; otherwise the order of arrival
        // would decide who is refused.
        Assert.True(bed.StepUntil(() => bed.Server.Server.Spawned.Count == 2, 3000));
        bed.Clients[2].Manager.StartClient();
        Assert.True(bed.StepUntil(() => !bed.Clients[2].Client.Active, 3000));
        Assert.Equal(1, ((CountingManager)bed.Clients[2].Manager).ClientDisconnects);
        Assert.Equal(2, bed.Server.Server.RemoteConnectionCount);

        bed.Clients[0].Manager.StopClient();
        Assert.True(bed.StepUntil(() => bed.Clients[1].Client.Spawned.Count == 1 && bed.Server.Server.Spawned.Count == 1, 3000));
        Assert.Equal(1, ((CountingManager)bed.Clients[0].Manager).ClientDisconnects);
    }

    /// <summary>
    /// Plays seven clients against one seat and a waiting allowance of two per address. With
    /// AuthenticateOnConnect off, a connected client stays waiting until MarkAuthenticated is
    /// called, which lets the test hold strangers and a ticket holder side by side.
    /// </summary>
    [Fact]
    public void Strangers_wait_beside_the_seats_a_few_per_address_and_a_ticket_holder_is_never_displaced()
    {
        var transport = new LiteNetTransport { Port = FreeUdpPort(), DisconnectTimeoutMs = 2000 };
        using var bed = new NetTestBed(7, m => { Templates.Players(m); m.AuthenticateOnConnect = false; m.MaxConnections = 1; },
            addManager: go => go.AddComponent<CountingManager>(), realTransport: transport);
        var server = bed.Server.Server;
        server.MaxWaitingPerAddress = 2;
        server.TicketCheck = ticket => ticket == "issued";
        bed.Server.Manager.StartServer();
        // The clients share one transport object, so the ticket is set just before the connect and
        // cleared afterwards, or the next client would present it too. Waiting for each client to
        // be connected fixes the order of arrival, on which "oldest" depends.
        void Connect(int client, string ticket = "")
        {
            transport.ConnectTicket = ticket;
            bed.Clients[client].Manager.StartClient();
            Assert.True(bed.StepUntil(() => bed.Clients[client].Client.IsConnected, 3000), "client " + client + " was not let in");
            transport.ConnectTicket = "";
        }

        // Four strangers from one address: each past the allowance closes the oldest.
        for (int i = 0; i < 4; i++)
            Connect(i);
        // Clients 0 and 1 fill the allowance, client 2 pushes out 0 and client 3 pushes out 1.
        // That makes two evictions and leaves 2 and 3 waiting.
        Assert.True(bed.StepUntil(() => !bed.Clients[0].Client.Active && !bed.Clients[1].Client.Active, 3000), "the oldest strangers stayed");
        Assert.Equal(2, server.WaitingEvictions);

        // A ticket holder from the same address outlasts every stranger who comes after it.
        Connect(4, "issued");
        Connect(5);
        Connect(6);
        Assert.True(bed.StepUntil(() => !bed.Clients[2].Client.Active && !bed.Clients[3].Client.Active, 3000), "the strangers made no room");
        Assert.True(bed.Clients[4].Client.IsConnected);
        // Single doubles as a check: it throws unless exactly one connection is in the
        // authenticating state, although strangers came in after the ticket holder.
        var holder = server.Connections.Values.Single(c => c.IsAuthenticating);

        // Only an authenticated connection takes a seat; with the one seat taken, nobody else comes in.
        Assert.Equal(0, server.AuthenticatedConnectionCount);
        server.MarkAuthenticated(holder);
        Assert.Equal(1, server.AuthenticatedConnectionCount);
        // Client 0 was evicted earlier, so it can be started again as the newcomer.
        bed.Clients[0].Manager.StartClient();
        Assert.True(bed.StepUntil(() => !bed.Clients[0].Client.Active, 3000), "a newcomer came in past the seats");
        Assert.True(bed.Clients[4].Client.IsConnected);
    }

    // Steps until the condition holds; whether anything woke the server meanwhile.
    // <act> runs once the wake count was read: what it sends may wake the server at once.
    private static bool StepServerUntil(NetTestBed bed, Action act, Func<bool> condition, out bool woken)
    {
        // Counted, not read from the flag: a frame's start clears the flag, so a wake that lands between a look at
        // it and the next frame would be missed.
        long before = bed.Server.Host.WakeCount;
        act();
        // The limit is wall-clock time because the packets cross real sockets, and the short sleep
        // in the loop gives them time to arrive between frames.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        bool met = false;
        while (DateTime.UtcNow < deadline && !(met = condition()))
        {
            bed.Step();
            Thread.Sleep(2);
        }
        woken = bed.Server.Host.WakeCount != before;
        // The loop can end on the deadline right after a step whose result was not looked at, so
        // the condition gets one last test.
        return met || condition();
    }

    /// <summary>
    /// Compares the server's wake count across three kinds of traffic: a message from a waiting
    /// connection, five messages from an admitted one and a new connection request. The handler is
    /// registered without the authentication requirement, so the first message is delivered while
    /// its sender is still waiting.
    /// </summary>
    [Fact]
    public void Packets_of_connections_being_admitted_wake_the_server_and_an_admitted_players_do_not()
    {
        using var bed = Bed(2, m => m.AuthenticateOnConnect = false);
        var got = new List<string>();
        bed.Server.Server.RegisterHandler<Hello>((c, m) => got.Add(m.Text), requireAuthentication: false);
        bed.Server.Manager.StartServer();
        bed.Clients[0].Manager.StartClient();
        Assert.True(bed.StepUntil(() => bed.Clients[0].Client.IsConnected && bed.Server.Server.RemoteConnectionCount == 1, 3000));

        Assert.True(StepServerUntil(bed, () => bed.Clients[0].Client.Send(new Hello { Text = "token" }), () => got.Contains("token"), out bool woken));
        Assert.True(woken, "a message of a connection not yet admitted did not wake the server");

        // Admitted: its inputs, acks and pings wait for the tick (a busy room must not run a frame per packet).
        bed.Server.Server.MarkAuthenticated(bed.Server.Server.Connections.Values.Single());
        // These frames run before StepServerUntil reads the wake count, so a wake that falls
        // within them is not blamed on the inputs.
        bed.Step(3);
        Assert.True(StepServerUntil(bed, () =>
        {
            for (int i = 0; i < 5; i++)
                bed.Clients[0].Client.Send(new Hello { Text = "input" + i });
        }, () => got.Contains("input4"), out woken));
        Assert.False(woken, "an admitted player's packets woke the server");

        // A newcomer's connection request still wakes it.
        Assert.True(StepServerUntil(bed, () => bed.Clients[1].Manager.StartClient(), () => bed.Server.Server.RemoteConnectionCount == 2, out woken));
        Assert.True(woken, "a connection request did not wake the server");
    }

    /// <summary>
    /// Ticks the client by hand and leaves the server's host alone, so the connection can be
    /// accepted only outside a server frame. The message sent next stays undelivered until
    /// StepUntil runs the server again.
    /// </summary>
    [Fact]
    public void A_connection_is_accepted_while_the_server_runs_no_frame_and_its_first_message_arrives_once_it_does()
    {
        // Accepting on the main thread let a new peer's first packets reach the library before it knew the peer:
        // it answered "peer not found" and the client, connected a moment before, was dropped.
        using var bed = Bed(1, m => m.AuthenticateOnConnect = false);
        var got = new List<string>();
        bed.Server.Server.RegisterHandler<Hello>((c, m) => got.Add(m.Text), requireAuthentication: false);
        bed.Server.Manager.StartServer();
        var client = bed.Clients[0];
        client.Host.MakeCurrent();
        client.Manager.StartClient();
        long serverFrames = bed.Server.Host.Time.FrameCount;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // Also stops when the client goes inactive, so a refused connection fails the test at once
        // instead of after ten seconds.
        while (!client.Client.IsConnected && client.Client.Active && DateTime.UtcNow < deadline)
        {
            client.Host.Tick();
            Thread.Sleep(2);
        }
        Assert.True(client.Client.IsConnected, "the client was not accepted while the server ran no frame");
        client.Client.Send(new Hello { Text = "first" });
        client.Host.Tick();
        // Proves the premise: had a server frame run in the meantime, the acceptance above would
        // show nothing.
        Assert.Equal(serverFrames, bed.Server.Host.Time.FrameCount);

        Assert.True(bed.StepUntil(() => got.Contains("first") && bed.Server.Server.RemoteConnectionCount == 1, 3000));
        Assert.True(client.Client.IsConnected);
    }

    /// <summary>
    /// For each message, waits for the client's wake without running it, then gives it exactly one
    /// frame and expects the message to be there. It repeats a hundred times because the order of
    /// wake and delivery is a matter of timing between threads.
    /// </summary>
    [Fact]
    public void The_frame_a_client_is_woken_for_delivers_what_woke_it()
    {
        // The client was woken as a packet merely arrived, before the library had made its event: the early frame
        // found nothing, and the message waited for the next paced frame.
        using var bed = Bed(1);
        var got = new List<string>();
        var client = bed.Clients[0];
        client.Client.RegisterHandler<Hello>((c, m) => got.Add(m.Text));
        bed.Server.Manager.StartServer();
        client.Manager.StartClient();
        Assert.True(bed.StepUntil(() => client.Client.IsConnected && bed.Server.Server.RemoteConnectionCount == 1, 3000));
        bed.StepUntil(() => false, 40); // the clock probes are answered; the next is seconds of bed time away
        var toClient = bed.Server.Server.Connections.Values.Single();
        for (int i = 0; i < 100; i++)
        {
            // Read before the send, since over loopback the wake may come before the server's Tick
            // has returned.
            long wakes = client.Host.WakeCount;
            toClient.Send(new Hello { Text = "m" + i });
            bed.Server.Host.MakeCurrent();
            bed.Server.Host.Tick(); // the frame's flush sends it
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (client.Host.WakeCount == wakes && DateTime.UtcNow < deadline)
                Thread.SpinWait(20);
            Assert.NotEqual(wakes, client.Host.WakeCount);
            client.Host.MakeCurrent();
            client.Host.Tick();
            // LastOrDefault gives null when nothing has arrived yet, so a miss in the first round
            // fails as a plain comparison and not as an exception.
            Assert.Equal("m" + i, got.LastOrDefault());
        }
    }

    /// <summary>
    /// Follows client ends through their life by the tuple (made, prepared, closed): preparing
    /// twice makes one end, the next connect uses it, and stopping closes it. Later an unused end
    /// is closed when the manager's transport is swapped, and another when the manager's object is
    /// destroyed.
    /// </summary>
    [Fact]
    public void A_prepared_client_end_serves_the_next_connect_and_is_closed_when_unused()
    {
        var udp = new LiteNetTransport { Port = FreeUdpPort(), DisconnectTimeoutMs = 2000 };
        // The wrapper has a Port of its own, so it is given the same number as the transport
        // inside it.
        var transport = new CountingTransport(udp) { Port = udp.Port };
        using var bed = new NetTestBed(1, configure: Templates.Players, realTransport: transport);
        var got = new List<string>();
        bed.Server.Server.RegisterHandler<Hello>((c, m) => got.Add(m.Text));
        bed.Server.Manager.StartServer();
        var client = bed.Clients[0];
        client.Host.MakeCurrent();

        client.Manager.PrepareClient();
        client.Manager.PrepareClient();
        Assert.Equal((1, 1, 0), transport.Counts());
        client.Manager.StartClient();
        Assert.Equal((1, 1, 0), transport.Counts());
        Assert.True(bed.StepUntil(() => client.Client.IsConnected, 3000));
        client.Client.Send(new Hello { Text = "over the prepared end" });
        Assert.True(bed.StepUntil(() => got.Count == 1, 3000));
        client.Manager.PrepareClient(); // connected: nothing to prepare
        client.Manager.StopClient();
        // Still one made and one prepared, so the call to PrepareClient while connected had no
        // effect; the close comes from StopClient.
        Assert.Equal((1, 1, 1), transport.Counts());

        // Unprepared connects still make their own end; a prepared end of a transport no longer in use is closed.
        client.Manager.PrepareClient();
        // The new transport keeps the port because the server is still listening there. It is not
        // wrapped, so the end it makes is missing from the counts: the step to (2, 2, 2) is the
        // second prepared end being made and then closed unused.
        client.Manager.Transport = new LiteNetTransport { Port = transport.Port, DisconnectTimeoutMs = 2000 };
        client.Manager.StartClient();
        Assert.Equal((2, 2, 2), transport.Counts());
        Assert.True(bed.StepUntil(() => client.Client.IsConnected, 3000));
        client.Manager.StopClient();

        client.Manager.Transport = transport;
        client.Manager.PrepareClient();
        // The third end is prepared but not connected. Destroying the manager's object must close
        // it, which the counts show after one step.
        EngineObject.Destroy(client.Manager.GameObject);
        bed.Step();
        Assert.Equal((3, 3, 3), transport.Counts());
    }

    // Counts the client ends a transport makes, prepares and closes.
    private sealed class CountingTransport(NetTransport inner) : NetTransport
    {
        /// <summary>
        /// The counters belong to the transport, not to an end, so they add up over all the ends it
        /// makes. The nested End raises the last two through its owner.
        /// </summary>
        private int made, prepared, closed;

        public (int Made, int Prepared, int Closed) Counts() => (made, prepared, closed);

        public override ITransportServer CreateServer(EngineHost host)
        {
            // The port may be set on the wrapper at any point before this call, so it is copied to
            // the inner transport here and again in CreateClient.
            inner.Port = Port;
            return inner.CreateServer(host);
        }

        public override ITransportClient CreateClient(EngineHost host)
        {
            inner.Port = Port;
            made++;
            return new End(this, inner.CreateClient(host));
        }

        /// <summary>
        /// Forwards each call to the real client end and counts two of them on the way. It counts
        /// calls, not ends, so closing the same end twice would raise the closed count twice and
        /// break the expected tuples.
        /// </summary>
        private sealed class End(CountingTransport owner, ITransportClient inner) : ITransportClient
        {
            public bool Prepare()
            {
                // Counted before forwarding, so an attempt counts whatever the inner end returns.
                owner.prepared++;
                return inner.Prepare();
            }

            public void Connect(string address, int port) => inner.Connect(address, port);
            public void Poll(ITransportListener listener) => inner.Poll(listener);
            public void Flush() => inner.Flush();
            public void Send(NetChannel channel, ReadOnlySpan<byte> packet) => inner.Send(channel, packet);
            public void Disconnect() => inner.Disconnect();
            public int MaxUnreliableSize => inner.MaxUnreliableSize;

            public void Dispose()
            {
                owner.closed++;
                inner.Dispose();
            }
        }
    }

    /// <summary>
    /// Occupies the server's port to make its start fail, then frees it, lets a client try the
    /// silent port and finally starts the server there.
    /// </summary>
    [Fact]
    public void A_busy_port_fails_the_start_and_a_closed_port_ends_in_a_disconnect()
    {
        using var bed = Bed(1);
        int port = ((LiteNetTransport)bed.Server.Manager.Transport).Port;
        // The block closes this socket at its end; the client's attempt and the later server
        // starts rely on the port being free by then.
        using (var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, port)))
        {
            Assert.False(bed.Server.Manager.StartServer());
            Assert.Equal(0, ((CountingManager)bed.Server.Manager).ServerStarts);
            Assert.True(bed.Server.HasLogged("could not listen"));
        }
        bed.Clients[0].Manager.StartClient(); // nothing listens now
        Assert.True(bed.StepUntil(() => !bed.Clients[0].Client.Active, 4000));
        Assert.Equal(1, ((CountingManager)bed.Clients[0].Manager).ClientDisconnects);

        Assert.True(bed.Server.Manager.StartServer()); // the port works once it is free
        bed.Server.Manager.StopServer();
        // A second start on the same port succeeds only if StopServer has released the socket.
        Assert.True(bed.Server.Manager.StartServer());
    }
}
