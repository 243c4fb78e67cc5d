/*
 * Exercises the client socket against a real server on loopback: status and event order, closing,
 * reconnecting, request failures, waiting for a connection and open listeners. Calls that act on
 * the client go through h.OnMain, and the harness records events as strings, so a test can compare
 * a whole sequence at once. Callbacks that arrive later, on the loop, pass their values to the
 * test's thread through concurrent queues or task sources.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Corvenet.Core;
using Corvenet.Net.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Net.Tests.Client;

public sealed class WsClientSocketTests : IDisposable
{
    private readonly ClientHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public async Task A_connection_goes_through_its_statuses_with_one_open_and_one_close_event_on_the_main_thread()
    {
        Assert.Equal(ConnectionStatus.Disconnected, h.Client.Status);

        h.ConnectAndOpen();
        Assert.Equal($"ws://127.0.0.1:{h.Server.Socket.Port}/cvn", h.OnMain(() => h.Client.Url));
        var peer = await h.Server.NextPeerAsync(0);
        peer.Disconnect("server says bye");
        h.WaitFor(() => h.Client.Status == ConnectionStatus.Disconnected);

        Assert.Equal(new[]
        {
            "status Connecting", "status Connected", "open main=True", "status Disconnected", "close main=True",
        }, h.Events);
        Assert.Equal(1000, h.OnMain(() => h.Client.CloseCode));
    }

    [Fact]
    public async Task Close_raises_the_close_event_only_when_asked_and_nothing_when_already_disconnected()
    {
        h.ConnectAndOpen();
        // With false the status changes but no close event is raised. The second call asks for the
        // event and still adds nothing, because the socket is already disconnected.
        h.OnMain(() => h.Client.Close(false));
        h.OnMain(() => h.Client.Close(true));

        Assert.Equal(new[] { "status Connecting", "status Connected", "open main=True", "status Disconnected" }, h.Events);
        // the server learns of the close on its own
        await ServerFixture.Until(() => h.Server.Disconnected.Count == 1);
    }

    [Fact]
    public async Task Reconnect_closes_and_connects_again_to_the_same_address()
    {
        h.ConnectAndOpen();
        // Reconnect is given no address and uses the one from the earlier connect. Passing false
        // leaves out the close event, so the list goes from "status Disconnected" straight to
        // "status Connecting".
        h.OnMain(() => h.Client.Reconnect(false));
        h.WaitFor(() => h.Client.Status == ConnectionStatus.Connected);

        Assert.Equal(new[]
        {
            "status Connecting", "status Connected", "open main=True",
            "status Disconnected", "status Connecting", "status Connected", "open main=True",
        }, h.Events);
        await ServerFixture.Until(() => h.Server.Connected.Count == 2);
    }

    [Fact]
    public void Sends_before_the_open_are_dropped_and_sends_in_the_first_moments_arrive_in_order_after_them()
    {
        var arrivals = new ConcurrentQueue<(int Value, long At)>();
        var clock = Stopwatch.StartNew();
        long openedAt = 0;
        // Set before the client connects, so that the server is subscribed, and the opening time
        // taken, before the first message can arrive.
        h.Server.PeerConnected = peer =>
        {
            openedAt = clock.ElapsedMilliseconds;
            peer.OnMessageReceivedEvent += ServerFixture.Except(m => arrivals.Enqueue((m.AsInt(), clock.ElapsedMilliseconds)));
        };

        // Connecting, the early send and the listener's registration share one main-thread turn,
        // so the loop cannot raise the open event before the listener is there.
        var openAtFirstSend = h.OnMain(() =>
        {
            h.Client.Connect("127.0.0.1", h.Server.Socket.Port, 5);
            // Usually the WebSocket is not open yet and this is dropped; when the handshake already finished
            // (before the pump saw it) it is held back like the others.
            var openBefore = h.Client.Peer!.IsConnected;
            h.Client.SendMessage(1, -1);
            var openAfter = h.Client.Peer!.IsConnected;
            h.Client.AddConnectionOpenListener(s =>
            {
                for (var i = 1; i <= 3; i++)
                    s.SendMessage(1, i);
            }, false);
            // The handshake can finish between the two readings, so just the clear cases are
            // asserted below. Not open after the send means that -1 must have been dropped; open
            // before it means that -1 was held and must arrive first. In between, either result is
            // accepted.
            return (openBefore, openAfter);
        });
        h.WaitFor(() => arrivals.Any(a => a.Value == 3));
        // Sent once 3 has arrived, so it checks that a send after the held messages follows them
        // in order.
        h.OnMain(() => h.Client.SendMessage(1, 4));
        h.WaitFor(() => arrivals.Any(a => a.Value == 4));

        var values = arrivals.Select(a => a.Value).Where(v => v != -1).ToArray();
        Assert.Equal(new[] { 1, 2, 3, 4 }, values);
        var early = arrivals.Any(a => a.Value == -1);
        if (!openAtFirstSend.openAfter)
            Assert.False(early, "a send before the WebSocket opened went out");
        if (openAtFirstSend.openBefore)
            Assert.Equal(-1, arrivals.First().Value);
        // Both times come from the server's side: a first arrival at least 180 ms after the peer
        // connected shows that the early sends were held back and not sent at the open.
        Assert.True(arrivals.First().At - openedAt >= 180, $"held {arrivals.First().At - openedAt} ms");
    }

    [Fact]
    public void A_request_on_a_socket_that_never_connected_or_is_disconnected_answers_NotConnected_at_once()
    {
        // A plain list is enough, because both callbacks run inside the SendMessage calls, within
        // the OnMain turn.
        var answers = new List<ResponseStatus>();
        var ids = h.OnMain(() =>
        {
            var never = h.Client.SendMessage(MessageHelper.Create(1), (s, m) => answers.Add(s));
            h.Client.SendMessage(1, "plain"); // no peer yet: dropped, no failure
            h.Client.Connect("127.0.0.1", h.Server.Socket.Port, 5);
            // Connect was called in this same turn, so the connection is not open yet. The request
            // is not queued for the open: it returns -1 and answers NotConnected straight away.
            var connecting = h.Client.SendMessage(MessageHelper.Create(1), (s, m) => answers.Add(s));
            return (never, connecting);
        });

        Assert.Equal((-1, -1), ids);
        Assert.Equal(new[] { ResponseStatus.NotConnected, ResponseStatus.NotConnected }, answers);
    }

    [Fact]
    public async Task An_unanswered_request_times_out_within_a_second_after_its_limit()
    {
        h.ConnectAndOpen();
        var answered = new TaskCompletionSource<(ResponseStatus, IIncomingMessage?, double, bool)>();
        var clock = Stopwatch.StartNew();
        // The cast reaches the overload that takes a time limit, here one second.
        h.OnMain(() => ((BasePeer)h.Client.Peer!).SendMessage(MessageHelper.Create(1), (s, m) =>
            answered.SetResult((s, m, clock.Elapsed.TotalSeconds, h.Loop.Host.IsMainThread)), 1));

        var (status, message, after, main) = await answered.Task.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(ResponseStatus.Timeout, status);
        // A timeout hands the callback a message with an op code and text of its own, not null.
        Assert.Equal(0x6163, message!.OpCode);
        Assert.Equal("Time out", message.AsString());
        Assert.InRange(after, 1.0, 2.6); // the limit, plus at most a tick, plus a loaded machine's frame
        Assert.True(main);
    }

    [Fact]
    public async Task A_pending_request_whose_connection_drops_answers_NotConnected_on_the_main_thread()
    {
        h.ConnectAndOpen();
        var answered = new TaskCompletionSource<(ResponseStatus, bool)>();
        // The request has to be pending before the server disconnects; the drop then settles it,
        // well before the five-second wait below runs out.
        h.OnMain(() => h.Client.SendMessage(MessageHelper.Create(1), (s, _) => answered.SetResult((s, h.Loop.Host.IsMainThread))));

        (await h.Server.NextPeerAsync(0)).Disconnect("drop");

        Assert.Equal((ResponseStatus.NotConnected, true), await answered.Task.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void WaitForConnection_calls_back_once_when_its_time_limit_passes_first()
    {
        var calls = new ConcurrentQueue<bool>();
        h.OnMain(() =>
        {
            // The wait's 0.3 seconds are shorter than the connect limit of 5, so the callback
            // comes from the wait's own limit, with IsConnected false, while the socket is still
            // Connecting.
            h.Client.Connect("127.0.0.1", LoopbackPort.Free(), 5); // nothing listens there
            h.Client.WaitForConnection(s => calls.Enqueue(s.IsConnected), 0.3f);
        });
        h.WaitFor(() => !calls.IsEmpty);
        // Waits as long as the limit once more, so that a second callback would show up in the
        // queue.
        Thread.Sleep(300);

        Assert.Equal(new[] { false }, calls);
        Assert.Equal(ConnectionStatus.Connecting, h.Client.Status);
    }

    [Fact]
    public void WaitForConnection_calls_back_at_the_open_or_at_once_when_connected()
    {
        var calls = new ConcurrentQueue<bool>();
        h.OnMain(() =>
        {
            h.Client.Connect("127.0.0.1", h.Server.Socket.Port, 5);
            h.Client.WaitForConnection(s => calls.Enqueue(s.IsConnected), 5);
        });
        h.WaitFor(() => calls.Count == 1);
        // The socket is connected by now, so the callback runs within this call and the result can
        // be compared without another wait.
        h.OnMain(() => h.Client.WaitForConnection(s => calls.Enqueue(s.IsConnected)));

        Assert.Equal(new[] { true, true }, calls);
    }

    [Fact]
    public void Open_listeners_are_kept_once_and_run_together_when_added_on_a_connected_socket()
    {
        h.ConnectAndOpen();
        var runs = new List<string>();
        ConnectionDelegate first = _ => runs.Add("first");
        ConnectionDelegate second = _ => runs.Add("second");

        // False only stores a listener, while true on a connected socket also runs the stored open
        // listeners. So first, added twice with false, runs once and ahead of second when second
        // is added with true.
        h.OnMain(() =>
        {
            h.Client.AddConnectionOpenListener(first, false);
            h.Client.AddConnectionOpenListener(first, false);
            h.Client.AddConnectionOpenListener(second, true);
            h.Client.AddConnectionCloseListener(_ => runs.Add("close"), true); // connected: not run
        });

        Assert.Equal(new[] { "first", "second" }, runs);
    }

}
