/*
 * Swaps the static WsClientSocket.SecurityStep for stubs that refuse, answer late or answer after
 * the close, and compares the events the harness recorded. A socket whose transport is up stays in
 * Connecting until the step's callback reports true, so IsConnected alone does not mean that the
 * connection is open. The stub has to be in place before h.Connect, and Dispose puts the saved
 * step back for the rest of the process.
 */
using Corvenet.Core;
using Corvenet.Net.Tests.Support;

namespace Corvenet.Net.Tests.Client;

/// <summary>What the client socket does with the answer of the connection's access check.</summary>
[Collection(SecurityStepCollection.Name)]
public sealed class SecurityStepTests : IDisposable
{
    /// <summary>
    /// Saved while the test object is built, which xUnit does anew for each test, so it is read
    /// before the test body replaces the step.
    /// </summary>
    private readonly Action<IClientSocket, SuccessCallback> original = WsClientSocket.SecurityStep;
    private readonly ClientHarness h = new();

    public void Dispose()
    {
        WsClientSocket.SecurityStep = original;
        h.Dispose();
    }

    [Fact]
    public async Task A_refused_check_raises_no_open_event_and_the_server_close_ends_it()
    {
        WsClientSocket.SecurityStep = (_, callback) => callback(false, "Password is not valid");

        h.Connect();
        h.WaitFor(() => h.Client.IsConnected);
        // The pause gives a wrong transition time to show. The refusal itself neither opens nor
        // closes the socket; the disconnect below, sent by the server, ends it.
        await Task.Delay(300);
        Assert.Equal(ConnectionStatus.Connecting, h.Client.Status);
        (await h.Server.NextPeerAsync(0)).Disconnect("Password is not valid");
        h.WaitFor(() => h.Client.Status == ConnectionStatus.Disconnected);

        Assert.Equal(new[] { "status Connecting", "status Disconnected", "close main=True" }, h.Events);
    }

    [Fact]
    public void A_check_answered_later_opens_the_connection_then()
    {
        SuccessCallback? pending = null;
        WsClientSocket.SecurityStep = (_, callback) => pending = callback;

        h.Connect();
        h.WaitFor(() => pending != null);
        // Both flags hold at once here: the transport is connected while the access check is still
        // unanswered.
        Assert.True(h.OnMain(() => h.Client.IsConnected && h.Client.IsConnecting));
        h.OnMain(() => pending!(true, string.Empty));

        Assert.Equal(new[] { "status Connecting", "status Connected", "open main=True" }, h.Events);
    }

    [Fact]
    public void An_answer_that_comes_after_the_connection_closed_changes_nothing()
    {
        SuccessCallback? pending = null;
        WsClientSocket.SecurityStep = (_, callback) => pending = callback;

        h.Connect();
        h.WaitFor(() => pending != null);
        // The close comes before the answer, so the late success must not add a Connected status
        // or an open event to the list.
        h.OnMain(() => h.Client.Close(true));
        h.OnMain(() => pending!(true, string.Empty));

        Assert.Equal(new[] { "status Connecting", "status Disconnected", "close main=True" }, h.Events);
    }
}

/// <summary>The access check is process-wide: the tests that replace it run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SecurityStepCollection
{
    public const string Name = "security step";
}
