using Corvenet.Core;
using Corvenet.Services.Chat;
using Corvenet.Services.Tests.Support;

namespace Corvenet.Services.Tests.Chat;

/// <summary>The client chat API on real sockets: refusals it makes itself and the ones it passes on.</summary>
[Collection(StackCollection.Name)]
public sealed class ChatClientTests : IDisposable
{
    private readonly List<ChatRig> _rigs = new();
    private ChatMaster? _started;

    // Started on first use: one test needs a master of another kind, and the host is one per process.
    private ChatMaster Master => _started ??= ChatMaster.Start();

    public void Dispose()
    {
        foreach (var rig in _rigs)
            rig.Dispose();
        _started?.Dispose();
    }

    private ChatRig Rig()
    {
        var rig = Master.Connect();
        _rigs.Add(rig);
        return rig;
    }

    [Fact]
    public void On_a_closed_connection_every_operation_answers_Not_connected_at_once_and_sends_nothing()
    {
        var rig = Rig();
        rig.Close();
        var chat = rig.Chat;

        var answers = rig.Loop.Invoke(() =>
        {
            // Collected during the calls themselves: "at once" means before each call returns.
            var got = new List<string>();
            chat.PickUsername("Zed", (ok, error) => got.Add($"pick {ok} {error}"));
            chat.JoinChannel("lobby1", (ok, error) => got.Add($"join {ok} {error}"));
            chat.SendMessage(new ChatMessagePacket { MessageType = ChatMessageType.PrivateMessage, Receiver = "Zed", Message = "x" },
                (ok, error) => got.Add($"send {ok} {error}"));
            chat.GetMyChannels((channels, error) => got.Add($"list {channels.Count} {error}"));
            var explicitSocket = rig.Socket;
            chat.PickUsername("Zed", (ok, error) => got.Add($"pick on the socket {ok} {error}"), explicitSocket);
            return got;
        });

        Assert.Equal(new[]
        {
            "pick False Not connected", "join False Not connected", "send False Not connected", "list 0 Not connected",
            "pick on the socket False Not connected",
        }, answers);
        // A missing callback is allowed.
        rig.Loop.Invoke(() => chat.JoinChannel("lobby1", null));
        // Another client's round trip passes after anything the closed one could have sent.
        var other = Rig();
        Assert.Equal((true, ""), other.Pick("Other"));
        Assert.Equal(new[] { "Other" }, Master.Read(module => module.ChatUsers.Keys.ToArray()));
        Assert.Empty(Master.Read(module => module.ChatChannels.Keys.ToArray()));
    }

    [Fact]
    public void A_refused_channel_list_is_empty_and_carries_the_servers_text()
    {
        var rig = Rig();
        var (list, text) = rig.MyChannels();

        Assert.Empty(list);
        Assert.Equal("Chat cannot identify you", text);
    }

    [Fact]
    public void A_refusal_without_a_text_reports_Unknown_error_and_a_dropped_connection_Not_connected()
    {
        using var bare = ChatMaster.Start(withChat: false);
        var rig = bare.Connect();
        _rigs.Add(rig);

        // The host answers NotHandled, without a text, for an op code that no module handles.
        Assert.Equal((false, "Unknown error"), rig.Pick("Zed"));

        rig.Close();
        Assert.Equal((false, "Not connected"), rig.Pick("Zed"));
    }
}
