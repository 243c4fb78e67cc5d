/*
 * Tests the peer base class without a network, through a ScriptedPeer that records what it sends
 * and takes frames or answers from the test. The first class covers requests: their ids, the
 * matching of responses, timeouts and what happens on close or disposal. Time there moves only
 * when TickBed raises ticks, so deadlines can be checked to the tick. The second class covers the
 * routing of incoming frames, peer ids, properties and extensions.
 */
using System.Text;
using Corvenet.Core;
using Corvenet.Net.Tests.Support;

namespace Corvenet.Net.Tests.Peers;

public sealed class BasePeerRequestTests : IDisposable
{
    /// <summary>
    /// Deadlines count from tick 100: a request with a limit of 1 is answered at 102, one with the
    /// default limit at 161.
    /// </summary>
    private readonly TickBed ticks = new(startTick: 100);
    private readonly ScriptedPeer peer;

    public BasePeerRequestTests() => peer = new ScriptedPeer();

    public void Dispose()
    {
        // The peer goes first, while the tick source it is subscribed to still exists.
        peer.Dispose();
        ticks.Dispose();
    }

    [Fact]
    public void Requests_are_numbered_from_1_and_carry_their_id_in_the_frame()
    {
        // A null callback makes no difference to the numbering, and neither does a time limit of
        // its own; the frame still carries an id.
        var ids = new[]
        {
            peer.SendMessage(MessageHelper.Create(7), null),
            peer.SendMessage(MessageHelper.Create(7), null),
            peer.SendMessage(MessageHelper.Create(7), null, 5),
        };

        Assert.Equal(new[] { 1, 2, 3 }, ids);
        Assert.Equal(new int?[] { 1, 2, 3 }, peer.Sent.Select(m => m.AckRequestId));
        // flags 01 and the id after the (empty) payload
        Assert.Equal(new byte[] { 1, 0, 7, 0, 0, 0, 0, 0, 0, 0, 3 }, peer.Sent[2].ToBytes());
    }

    [Fact]
    public void A_request_while_disconnected_is_answered_NotConnected_before_the_call_returns()
    {
        var answers = new Answers();
        peer.Connected = false;

        var id = peer.SendMessage(MessageHelper.Create(7), answers.Callback);

        // No id is given out, so -1 tells the caller that nothing was sent. The callback has
        // already run by now, with no message to go with the status.
        Assert.Equal(-1, id);
        Assert.Equal(new[] { (ResponseStatus.NotConnected, (IIncomingMessage?)null) }, answers.Got);
        Assert.Empty(peer.Sent);
        Assert.Equal(0, peer.PendingRequestCount);

        peer.Connected = true;
        // The refused request has not used up a number, so the first one that is really sent gets
        // 1.
        Assert.Equal(1, peer.SendMessage(MessageHelper.Create(7), null));
    }

    [Fact]
    public void Responses_find_their_request_by_id_whatever_the_order()
    {
        var first = new Answers();
        var second = new Answers();
        peer.SendMessage(MessageHelper.Create(7), first.Callback);
        peer.SendMessage(MessageHelper.Create(7), second.Callback);

        // Answers the later request first; a peer that matched responses by order of sending would
        // swap the two results.
        peer.Answer(2, ResponseStatus.Failed, "two");
        peer.Answer(1, ResponseStatus.Success, "one");

        Assert.Equal(ResponseStatus.Success, first.Got.Single().Status);
        Assert.Equal("one", first.Got.Single().Message!.AsString());
        Assert.Equal(ResponseStatus.Failed, second.Got.Single().Status);
        Assert.Equal("two", second.Got.Single().Message!.AsString());
    }

    [Fact]
    public void An_unanswered_request_times_out_at_its_deadline_tick_and_not_before()
    {
        var answers = new Answers();
        peer.SendMessage(MessageHelper.Create(7), answers.Callback);

        // With the default limit of 60 the request is still open at tick 160, which is 100 + 60,
        // and expires on the next one.
        ticks.RaiseUntil(160);
        Assert.Empty(answers.Got);
        ticks.RaiseUntil(161);

        var (status, message) = answers.Got.Single();
        Assert.Equal(ResponseStatus.Timeout, status);
        Assert.Equal(0x6163, message!.OpCode);
        Assert.Equal(ResponseStatus.Timeout, message.Status);
        Assert.Equal("Time out", Encoding.UTF8.GetString(message.Data));
        Assert.Same(peer, message.Peer);
    }

    /// <summary>
    /// The answer comes one tick after the limit has passed: 100 + 3 + 1 gives 104. A limit of 0 or
    /// below counts as 0, so -5 also expires at 101, on the first tick and not during the call.
    /// </summary>
    [Theory]
    [InlineData(3, 104)]
    [InlineData(0, 101)]
    [InlineData(-5, 101)]
    public void A_short_time_limit_expires_one_tick_after_it(int timeoutSecs, long answeredAt)
    {
        var answers = new Answers();
        peer.SendMessage(MessageHelper.Create(7), answers.Callback, timeoutSecs);

        ticks.RaiseUntil(answeredAt - 1);
        Assert.Empty(answers.Got);
        ticks.RaiseUntil(answeredAt);
        Assert.Equal(ResponseStatus.Timeout, answers.Got.Single().Status);
    }

    [Fact]
    public void Timed_out_requests_share_one_answer_and_a_late_response_is_dropped()
    {
        var first = new Answers();
        var second = new Answers();
        peer.SendMessage(MessageHelper.Create(7), first.Callback, 1);
        peer.SendMessage(MessageHelper.Create(7), second.Callback, 1);
        ticks.RaiseUntil(102);

        // Request 1 has already timed out at tick 102, so this response finds nothing to answer
        // and the callback is not called a second time.
        peer.Answer(1, ResponseStatus.Success);

        // Both callbacks receive the same message object, so a callback must not change it.
        Assert.Same(first.Got.Single().Message, second.Got.Single().Message);
        Assert.Single(first.Got);
    }

    [Fact]
    public void An_answered_request_does_not_time_out_later()
    {
        var answers = new Answers();
        peer.SendMessage(MessageHelper.Create(7), answers.Callback, 1);
        peer.Answer(1, ResponseStatus.Success);
        // Well past the deadline at 102, where a request that was not removed on its answer would
        // be answered again.
        ticks.RaiseUntil(110);

        Assert.Equal(ResponseStatus.Success, answers.Got.Single().Status);
    }

    [Fact]
    public void A_throwing_timeout_callback_does_not_keep_the_others_from_their_answer()
    {
        var answers = new Answers();
        // Sent first so that it fails before the other is due. The exception must neither stop the
        // remaining callbacks nor escape from the tick, where it would fail this test.
        peer.SendMessage(MessageHelper.Create(7), (_, _) => throw new InvalidOperationException("boom"), 1);
        peer.SendMessage(MessageHelper.Create(7), answers.Callback, 1);

        ticks.RaiseUntil(102);

        Assert.Equal(ResponseStatus.Timeout, answers.Got.Single().Status);
    }

    [Fact]
    public void Pending_requests_are_answered_NotConnected_when_the_connection_closes()
    {
        var answers = new Answers();
        peer.SendMessage(MessageHelper.Create(7), answers.Callback);
        peer.SendMessage(MessageHelper.Create(7), answers.Callback);
        var closes = 0;
        peer.OnConnectionCloseEvent += _ => closes++;

        peer.Disconnect(4000, "gone");

        Assert.Equal(new[] { ResponseStatus.NotConnected, ResponseStatus.NotConnected }, answers.Got.Select(a => a.Status));
        Assert.Equal(1, closes);
        Assert.Equal(4000, peer.CloseCode);
        // Goes beyond the default deadline of 161 to show that closing removed the requests and
        // did not just answer them.
        ticks.RaiseUntil(200);
        Assert.Equal(2, answers.Got.Count);
    }

    [Fact]
    public void Dispose_answers_pending_requests_once_and_leaves_the_tick()
    {
        var answers = new Answers();
        peer.SendMessage(MessageHelper.Create(7), answers.Callback, 1);

        peer.Dispose();
        // The second call must do nothing; answering again would break the Single check below.
        peer.Dispose();
        ticks.RaiseUntil(110);
        peer.Answer(1, ResponseStatus.Success);

        Assert.Equal(ResponseStatus.NotConnected, answers.Got.Single().Status);
        // A disposed peer behaves like a disconnected one: it returns -1 and answers the callback
        // at once, which adds the second entry to the list.
        Assert.Equal(-1, peer.SendMessage(MessageHelper.Create(7), answers.Callback));
        Assert.Equal(ResponseStatus.NotConnected, answers.Got[1].Status);
    }
}

public sealed class BasePeerRoutingTests : IDisposable
{
    private readonly TickBed ticks = new();
    private readonly ScriptedPeer peer;

    public BasePeerRoutingTests() => peer = new ScriptedPeer();

    public void Dispose()
    {
        peer.Dispose();
        ticks.Dispose();
    }

    [Fact]
    public void Messages_that_answer_nothing_reach_the_message_event_even_when_they_expect_an_answer()
    {
        var received = new List<IIncomingMessage>();
        peer.OnMessageReceivedEvent += received.Add;
        // An id of its own makes this a request from the other side, not a response to one of
        // ours, so it must reach the event and not the table of pending requests.
        var request = new OutgoingMessage(9, new byte[] { 1, 2 }) { AckRequestId = 44 };

        peer.HandleReceivedData(new OutgoingMessage(8).ToBytes());
        peer.HandleReceivedData(request.ToBytes());

        Assert.Equal(new ushort[] { 8, 9 }, received.Select(m => m.OpCode));
        Assert.True(received[1].IsExpectingResponse);
    }

    [Fact]
    public void A_response_to_no_pending_request_and_a_broken_frame_are_dropped_without_being_counted()
    {
        // The counters are the process's: op codes of this test's own keep other tests' traffic out of the check.
        const ushort stray = 0x7A01, broken = 0x7A02;
        var received = new List<IIncomingMessage>();
        peer.OnMessageReceivedEvent += received.Add;

        // The peer has sent no request, so no id is pending and 77 cannot match.
        peer.Answer(77, ResponseStatus.Success, "stray", stray);
        // The four bytes after the op code give a payload length of 256, but the frame ends there.
        // The next frame already stops after the op code.
        peer.HandleReceivedData(new byte[] { 0, broken >> 8, broken & 0xFF, 0, 0, 1, 0 });
        peer.HandleReceivedData(new byte[] { 2, broken >> 8, broken & 0xFF });

        Assert.Empty(received);
        var counted = PeerTraffic.Counters.ReceivedByOpCode();
        Assert.False(counted.ContainsKey(stray));
        Assert.False(counted.ContainsKey(broken));
    }

    [Fact]
    public void Ids_are_given_on_first_read_in_that_order_and_kept()
    {
        using var a = new ScriptedPeer();
        using var b = new ScriptedPeer();

        // The peer made second is read first and must get the lower id, which shows that the
        // number is taken on first read and not in the constructor.
        var idB = b.Id;
        var idA = a.Id;

        // Peers made by tests running meanwhile take ids too: the order holds, not the gap.
        Assert.True(idA > idB, $"{idA} after {idB}");
        Assert.Equal(idB, b.Id);
        Assert.Equal(idA, a.Id);
    }

    [Fact]
    public void Properties_keep_the_last_value_per_key()
    {
        peer.SetProperty(1, "first");
        peer.SetProperty(1, "second");

        Assert.Equal("second", peer.GetProperty(1));
        Assert.Null(peer.GetProperty(2));
    }

    private sealed class Marker : IPeerExtension
    {
        public IPeer? Peer => null;
    }

    private sealed class OtherMarker : IPeerExtension
    {
        public IPeer? Peer => null;
    }

    [Fact]
    public void Extensions_are_kept_by_the_type_they_were_added_under()
    {
        // The marker is filed under the type argument, IPeerExtension, and not under its own
        // class. Looking it up as Marker therefore gives null, while OtherMarker, added without a
        // type argument, is found by its class.
        var marker = new Marker();
        peer.AddExtension<IPeerExtension>(marker);
        peer.AddExtension(new OtherMarker());

        Assert.Same(marker, peer.GetExtension<IPeerExtension>());
        Assert.Null(peer.GetExtension<Marker>());
        Assert.True(peer.ClearExtension<IPeerExtension>());
        // The first call removed the entry, so there is nothing left to clear, and the result says
        // so.
        Assert.False(peer.ClearExtension<IPeerExtension>());
        Assert.False(peer.TryGetExtension<IPeerExtension>(out var none));
        Assert.Null(none);
        Assert.True(peer.HasExtension<OtherMarker>());

        // A cleared type can be filled again, and AddExtension hands back the instance that later
        // lookups return.
        var again = peer.AddExtension<IPeerExtension>(new Marker());
        Assert.True(peer.TryGetExtension<IPeerExtension>(out var found));
        Assert.Same(again, found);
    }
}
