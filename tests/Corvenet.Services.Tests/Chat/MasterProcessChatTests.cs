/*
 * Starts the real executable as a master process and talks to it over loopback, which covers the
 * wiring that in-process tests skip. StartMasterAsync picks a port, launches the process and waits
 * until it listens; after that, one test uses chat rigs and the other a bare wire client for
 * sign-up. Whatever a test starts goes into one list that is disposed in reverse, so clients close
 * before their master and the data folder goes last.
 */
using System.Security.Cryptography;
using System.Text;
using Corvenet.Core;
using Corvenet.Services.Chat;
using Corvenet.Services.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Chat;

/// <summary>The executable's master scene answers pings and carries the chat and the censor.</summary>
public sealed class MasterProcessChatTests : IDisposable
{
    private readonly TempFolder _data = new("scalo-chat-process");
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // No master outlives the test, also when an assertion stopped it half-way.
        foreach (var owned in Enumerable.Reverse(_owned))
            owned.Dispose();
        _data.Dispose();
    }

    [Fact]
    public async Task Two_clients_ping_the_master_pick_names_join_a_channel_and_talk()
    {
        var (master, port) = await StartMasterAsync();

        var a = Rig(port);
        var b = Rig(port);
        foreach (var rig in new[] { a, b })
        {
            // The ping is answered before any name is picked, so it needs no chat identity.
            var (status, data) = rig.Raw(CvnOpCodes.Ping, "");
            Assert.Equal((ResponseStatus.Success, "Hello, Pong!"), (status, Encoding.UTF8.GetString(data)));
        }
        Assert.Equal((true, ""), a.Pick("Ada"));
        Assert.Equal((true, ""), b.Pick("Bo"));
        Assert.Equal((true, ""), a.Join("lobby1"));
        Assert.Equal((true, ""), b.Join("lobby1"));

        Assert.Equal((true, ""), b.Send(ChatMessageType.ChannelMessage, "lobby1", "hi Ada"));
        var got = a.NextMessage();
        Assert.Equal(("Bo", "lobby1", "hi Ada"), (got.Sender, got.Receiver, got.Message));
        // The shipped word list screens the chat.
        Assert.Equal((true, ""), a.Send(ChatMessageType.ChannelMessage, "", "oh shit"));
        // The send itself answers success, yet the next message A receives comes from the chat's
        // admin name and not from Ada. The screening shows in who speaks, not in the status.
        Assert.Equal(ChatModule.AdminName, a.NextMessage().Sender);

        Assert.Equal(0, master.Stop());
        // Read after the process has stopped, so the output covers the whole run. Either text
        // would mean that the chat started without that module.
        Assert.DoesNotContain("AuthModule was not found", master.Output);
        Assert.DoesNotContain("CensorModule was not found", master.Output);
    }

    [Fact]
    public async Task Sign_up_on_the_master_refuses_a_name_with_a_listed_word()
    {
        var (_, port) = await StartMasterAsync();
        await using var client = new MasterWireClient(new CvnAesEnvelope(SecurityDefaults.Salt));
        using (var rsa = RSA.Create(2048))
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
            await client.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cvn"), SecurityDefaults.ConnectionPassword, "chat-process", rsa, timeout.Token);

        // Both sign-ups differ in nothing but the name and the values built from it, so the second
        // one's success shows that the name caused the first refusal.
        Assert.NotEqual(ResponseStatus.Success, await client.SignUpAsync(SignUp("shithead")));
        Assert.Equal(ResponseStatus.Success, await client.SignUpAsync(SignUp("Shelley")));
    }

    private async Task<(ScaloProcess Master, int Port)> StartMasterAsync()
    {
        var port = LoopbackPort.Free();
        var master = ScaloProcess.StartMaster(_data.Path, port, _data.Path);
        // Recorded before the wait, so a master that never starts listening is still disposed.
        _owned.Add(master);
        await master.WaitListeningAsync(port, TimeSpan.FromSeconds(60));
        return (master, port);
    }

    /// <summary>
    /// Email and device id are built from the name, so two sign-ups in one test don't collide on
    /// them.
    /// </summary>
    private static CvnProperties SignUp(string name)
    {
        var bag = new CvnProperties();
        bag.Set("-userName", name);
        bag.Set("-userPassword", "password1");
        bag.Set("-userEmail", name.ToLowerInvariant() + "@scalo.test");
        bag.Set("-userDeviceId", "dev-" + name);
        bag.Set("-userDeviceName", "test rig");
        return bag;
    }

    private ChatRig Rig(int port)
    {
        var rig = new ChatRig();
        _owned.Add(rig);
        rig.Connect(port);
        return rig;
    }
}
