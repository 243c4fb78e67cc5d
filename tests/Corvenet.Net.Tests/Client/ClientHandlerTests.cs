/*
 * Drives the client's handler table from the server's end of a live connection. Each test
 * connects, registers handlers on the main thread through h.OnMain, then sends from the server's
 * peer and checks the answer, the captured log or both. ConnectAsync has to run first, because
 * AskAsync sends through the serverPeer it stores. Handlers run on the loop while the assertions
 * run on the test's own thread, so results cross over in concurrent queues or a task.
 */
using System.Collections.Concurrent;
using Corvenet.Core;
using Corvenet.Net.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Net.Tests.Client;

/// <summary>The client's handler table, driven by requests and messages the server sends.</summary>
public sealed class ClientHandlerTests : IDisposable
{
    private readonly ClientHarness h = new();
    private readonly LogCapture log = new("Logs");

    // "Logs" is fed by every class of the process: the checks look only at lines that name this test's op codes.
    private const ushort First = 0x7B01, Second = 0x7B02, Throwing = 0x7B03, Answering = 0x7B04, Unhandled = 0x7B05, Handled = 0x7B06;
    private IPeer serverPeer = null!;

    public void Dispose()
    {
        log.Dispose();
        h.Dispose();
    }

    private async Task ConnectAsync()
    {
        h.ConnectAndOpen();
        serverPeer = await h.Server.NextPeerAsync(0);
        await Task.Delay(250); // past the server's hold-back window
    }

    /// <summary>
    /// Sends a request from the server to the client and turns the answer callback into a task. An
    /// answer without a message gives an empty payload, so callers can compare plain tuples. If no
    /// callback comes within five seconds, WaitAsync throws and the test fails instead of hanging.
    /// </summary>
    private async Task<(ResponseStatus Status, string Payload)> AskAsync(ushort opCode)
    {
        // The continuation must not run inline in the answer callback, or the rest of the test
        // would run on the socket's callback thread.
        var answer = new TaskCompletionSource<(ResponseStatus, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        serverPeer.SendMessage(MessageHelper.Create(opCode, "q"), (s, m) => answer.TrySetResult((s, m?.AsString() ?? "")));
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task A_later_registration_replaces_the_handler_with_one_warning_and_unregistering_leaves_Error()
    {
        await ConnectAsync();
        var onMain = new ConcurrentQueue<bool>();
        h.OnMain(() =>
        {
            h.Client.RegisterMessageHandler(First, m => m.Respond("first", ResponseStatus.Success));
            h.Client.RegisterMessageHandler(First, m =>
            {
                onMain.Enqueue(h.Loop.Host.IsMainThread);
                m.Respond("second", ResponseStatus.Success);
            });
        });

        Assert.Equal((ResponseStatus.Success, "second"), await AskAsync(First));
        // Only the second handler writes to this queue, so a single true shows that it ran once
        // and on the main thread.
        Assert.Equal(new[] { true }, onMain);
        // Assert.Single also fails on a second warning. The op code is printed in decimal, so
        // 0x7B01 is looked up as "[31489]".
        Assert.Single(log.Lines, l => l.Level == Corvenet.Core.LogLevel.Warn && l.Text.Contains("[" + First + "] has already been registered"));

        // The two removals take different routes: First goes by its op code, Second by the handler
        // object that its registration returned.
        var handler = h.OnMain(() => h.Client.RegisterMessageHandler(new PacketHandler(Second, m => m.Respond(ResponseStatus.Success))));
        h.OnMain(() => h.Client.UnregisterMessageHandler(First));
        h.OnMain(() => h.Client.UnregisterMessageHandler(handler));

        Assert.Equal(ResponseStatus.Error, (await AskAsync(First)).Status);
        Assert.Equal(ResponseStatus.Error, (await AskAsync(Second)).Status);
        Assert.True(log.Has(Corvenet.Core.LogLevel.Error, "Connection is missing a handler. OpCode: " + First));
    }

    [Fact]
    public async Task A_throwing_handler_is_logged_and_its_request_answered_Error_and_the_socket_carries_on()
    {
        await ConnectAsync();
        h.OnMain(() =>
        {
            h.Client.RegisterMessageHandler(Throwing, _ => throw new InvalidOperationException("broken handler"));
            h.Client.RegisterMessageHandler(Answering, m => m.Respond(ResponseStatus.Success));
        });

        Assert.Equal(ResponseStatus.Error, (await AskAsync(Throwing)).Status);
        // This request uses the same connection after the throw, so Success shows that the
        // exception did not stop the socket from handling messages.
        Assert.Equal(ResponseStatus.Success, (await AskAsync(Answering)).Status);
        Assert.True(log.Has(Corvenet.Core.LogLevel.Error, "Failed to handle a message. OpCode: " + Throwing + ", Error: System.InvalidOperationException: broken handler"));
    }

    [Fact]
    public async Task A_plain_message_without_a_handler_is_dropped_without_a_line()
    {
        await ConnectAsync();
        var handled = new ConcurrentQueue<int>();
        h.OnMain(() => h.Client.RegisterMessageHandler(Handled, m => handled.Enqueue(m.AsInt())));

        // The order matters: both messages go through one peer, so once the handled 2 has arrived,
        // the unhandled 1 has had its turn and the log can be checked for an absent line without a
        // fixed sleep.
        serverPeer.SendMessage(Unhandled, 1);
        serverPeer.SendMessage(Handled, 2);
        h.WaitFor(() => handled.Count == 1);

        Assert.DoesNotContain(log.Lines, l => l.Level >= Corvenet.Core.LogLevel.Warn && l.Text.Contains("OpCode: " + Unhandled));
    }
}
