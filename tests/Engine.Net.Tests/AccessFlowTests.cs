using Scalo.Engine.Testing;

namespace Scalo.Engine.Net.Tests;

public struct TokenMessage : INetworkMessage<TokenMessage>
{
    public string Token;
    public readonly void Write(NetworkWriter writer) => writer.WriteString(Token);
    public static TokenMessage Read(NetworkReader reader) => new() { Token = reader.ReadString() ?? "" };
}

/// <summary>A client manager like a room bridge's: it neither reports ready on connect nor after scene loads; it sends a token instead.</summary>
public sealed class TokenClientManager : NetworkManager
{
    public string Token = "good";
    public int Connects, Disconnects;

    public override void OnClientConnect(NetworkConnection connection) => Connects++;

    public void SendToken() => Client.Send(new TokenMessage { Token = Token });

    public override void OnClientDisconnect(NetworkConnection connection)
    {
        Disconnects++;
        base.OnClientDisconnect(connection);
    }

    public override void OnClientSceneChanged() { }
}

public class AccessFlowTests
{
    // The server checks a token before a connection counts as authenticated; until then neither its ready nor its
    // player request is heard, and a refused one is closed after its answer.
    [Theory]
    [InlineData("good", true)]
    [InlineData("bad", false)]
    public void A_room_admits_a_connection_only_after_its_token(string token, bool admitted)
    {
        using var bed = new NetTestBed(1, m => { Templates.Players(m); m.AuthenticateOnConnect = false; },
            addManager: go => go.AddComponent<TokenClientManager>());
        ((TokenClientManager)bed.Clients[0].Manager).Token = token;
        var server = bed.Server.Server;
        server.RegisterHandler<TokenMessage>((c, m) =>
        {
            if (m.Token == "good")
                server.MarkAuthenticated(c);
            else
                c.Disconnect();
        }, requireAuthentication: false);
        bed.Server.Manager.StartServer();
        var client = bed.Clients[0];
        client.Manager.StartClient();
        Assert.True(bed.StepUntil(() => client.Client.IsConnected));
        client.Client.Ready(); // too early for an unauthenticated connection: not heard
        bed.Step(3);
        Assert.True(bed.Server.HasLogged("ReadyMessage from connection 1: the connection is not authenticated"));
        Assert.False(server.Connections.Values.Single().IsReady);
        ((TokenClientManager)client.Manager).SendToken();
        bed.Step(3);

        if (admitted)
        {
            Assert.True(server.Connections.Values.Single().IsAuthenticated);
            Assert.Empty(server.Spawned);
            Assert.Empty(client.Client.Spawned);
            // The bridge readies the client itself once the access is confirmed (after forgetting the early,
            // unheard ready of this test).
            client.Client.LeaveScene();
            client.Client.Ready();
            client.Client.AddPlayer();
            Assert.True(bed.StepUntil(() => client.Client.LocalPlayer is not null));
        }
        else
        {
            Assert.True(bed.StepUntil(() => !client.Client.Active));
            Assert.Empty(server.Connections);
            Assert.Equal(1, ((TokenClientManager)client.Manager).Disconnects);
        }
        Assert.Equal(1, ((TokenClientManager)client.Manager).Connects);
    }
}
