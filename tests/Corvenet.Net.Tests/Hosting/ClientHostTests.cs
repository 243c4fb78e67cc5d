/*
 * Checks that a client behaviour's handlers move with it to a new connection, and that a session
 * key belongs to one connection. Objects are made and read on the HostBed's loop through bed.On,
 * and results that arrive later are awaited with bed.Until, which is given the message to fail
 * with. bed.Admitted supplies a socket already connected to the host. The two recording classes
 * expose what the behaviour and its module received.
 */
using Corvenet.Core;
using Corvenet.Net.Tests.Support;

namespace Corvenet.Net.Tests.Hosting;

internal sealed class RecordingClientBehaviour : BaseClientBehaviour
{
    public IClientSocket? Initial;
    public List<byte[]> Pushed { get; } = [];

    /// <summary>
    /// Hands over whatever the test put in Initial. Left unset it gives null, which is how a test
    /// gets a behaviour without a connection.
    /// </summary>
    protected override IClientSocket ConnectionFactory() => Initial!;

    /// <summary>
    /// Registration is a separate call, so a test can choose to register before or after the
    /// behaviour has a connection.
    /// </summary>
    public void Listen() => RegisterMessageHandler(EchoModule.PushOp, m => Pushed.Add(m.AsBytes()));
}

internal sealed class RecordingClientModule : BaseClientModule
{
    public BaseClientBehaviour? InitializedBy;

    public override void OnInitialize(BaseClientBehaviour parentBehaviour) => InitializedBy = parentBehaviour;
}

[Collection(HostCollection.Name)]
public sealed class ClientHostTests : IDisposable
{
    private readonly HostBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void Handlers_follow_the_behaviour_to_a_new_connection_and_its_modules_are_initialized()
    {
        var host = bed.StartHost(null, EchoModule.On);
        var first = bed.On(() => (IClientSocket)new WsClientSocket());
        var behaviour = bed.On(() =>
        {
            var go = bed.Loop.Host.CreateObject("Client");
            var b = go.AddComponent(new RecordingClientBehaviour { Initial = first });
            // The module sits on a child object and is made in the same loop turn as the
            // behaviour, so it is already there when the behaviour looks for its modules.
            bed.Loop.Host.CreateObject("Module", go.Transform).AddComponent<RecordingClientModule>();
            return b;
        });
        // The behaviour must hold its connection before Listen is called, since a handler
        // registered without one is not kept.
        bed.Until(() => ReferenceEquals(behaviour.Connection, first), "the behaviour did not take its connection");
        bed.On(behaviour.Listen);
        var module = bed.On(() => behaviour.GameObject.GetComponentInChildren<RecordingClientModule>()!);
        Assert.Same(behaviour, module.InitializedBy);

        var second = bed.Admitted(host);
        bed.On(() => behaviour.ChangeConnection(second, false));
        Assert.True(bed.On(() => behaviour.IsConnected));
        // The handler was registered while first was the connection, and first never connects. The
        // byte 7 can therefore reach Pushed only if ChangeConnection carried the handler over to
        // second.
        Assert.Equal(ResponseStatus.Success, bed.Request(second, EchoModule.PushOp, [7]).Status);

        bed.Until(() => behaviour.Pushed.Count == 1, "the handler did not move with the behaviour");
        Assert.Equal(new byte[] { 7 }, behaviour.Pushed[0]);
    }

    [Fact]
    public void A_handler_registered_without_a_connection_is_not_kept()
    {
        var host = bed.StartHost(null, EchoModule.On);
        // Initial stays null, so Listen below registers while the behaviour has no connection.
        var behaviour = bed.On(() => bed.Loop.Host.CreateObject("Client").AddComponent(new RecordingClientBehaviour { initModulesAtStart = false }));
        bed.On(behaviour.Listen);

        var socket = bed.Admitted(host);
        bed.On(() => behaviour.ChangeConnection(socket, false));
        bed.Request(socket, EchoModule.PushOp, [1]);
        // Gives a push time to arrive; a handler that had been kept would have put [1] into the
        // list.
        Thread.Sleep(300);

        Assert.Empty(bed.On(() => behaviour.Pushed));
    }

    [Fact]
    public void A_new_connection_gets_a_new_session_key_and_a_socket_that_cannot_send_reports_none()
    {
        var host = bed.StartHost();
        var client = bed.Admitted(host);
        string? firstKey = null;
        bed.On(() => Cvn.Security.GetAesKey(k => firstKey = k, client));
        bed.Until(() => firstKey != null, "no first key");

        // The same socket object is closed and connected again, so a different key shows that the
        // key goes with the connection and not with the socket instance.
        bed.On(() => client.Close(true));
        bed.On(() => client.Connect("127.0.0.1", host.Port, 10f));
        bed.Until(() => client.Status == ConnectionStatus.Connected, "not admitted again");
        string? secondKey = null;
        bed.On(() => Cvn.Security.GetAesKey(k => secondKey = k, client));
        bed.Until(() => secondKey != null, "no second key");
        Assert.NotEqual(firstKey, secondKey);

        var results = new List<string?>();
        bed.On(() =>
        {
            // This socket never connects, so both calls report null. The second call checks that
            // the first failure does not leave a later caller without an answer.
            var never = new WsClientSocket();
            Cvn.Security.GetAesKey(results.Add, never);
            Cvn.Security.GetAesKey(results.Add, never);
        });
        Assert.Equal([null, null], bed.On(() => results));
    }

    [Fact]
    public void A_prepared_key_pair_serves_one_connection_only_and_both_connections_get_their_session_keys()
    {
        var host = bed.StartHost();
        var first = bed.Admitted(host);
        var second = bed.Admitted(host);
        // One pair is prepared for two requests. One connection can use it and the other needs a
        // pair of its own, which the differing moduli below confirm.
        bed.On(() => Cvn.Security.PrepareKeyPair());
        string? firstKey = null, secondKey = null;
        bed.On(() => Cvn.Security.GetAesKey(k => firstKey = k, first));
        bed.On(() => Cvn.Security.GetAesKey(k => secondKey = k, second));
        bed.Until(() => firstKey != null && secondKey != null, "no session keys");

        var firstModulus = bed.On(() => Cvn.Security.PublicKeyOf(first))!.Value.Modulus!;
        var secondModulus = bed.On(() => Cvn.Security.PublicKeyOf(second))!.Value.Modulus!;
        Assert.NotEqual(firstModulus, secondModulus);
        Assert.NotEqual(firstKey, secondKey);
    }
}
