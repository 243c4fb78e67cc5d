/*
 * Exercises ServerBehaviour end to end: a HostBed runs the host's loop, and clients reach the
 * server over WebSockets on the loopback address. Most tests start a host, connect or admit a
 * client through the bed, send requests and compare the answers with the server's counts, log
 * lines and per-peer records. Where the exact frames, their timing or the close reason matter, a
 * RawClient takes the place of the normal client and its bytes are parsed with the shared reader
 * peer. State that belongs to the loop is touched through bed.On, and effects that arrive later
 * are awaited with bed.Until.
 */
using System.Net.WebSockets;
using System.Text;
using Corvenet.Core;
using Corvenet.Net.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Net.Tests.Hosting;

[Collection(HostCollection.Name)]
public sealed class ServerBehaviourTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so hosts, clients and the loop
    /// are not carried from one test to the next.
    /// </summary>
    private readonly HostBed bed = new();
    /// <summary>
    /// Serves only as the peer that MessageHelper.FromBytes needs when a test parses frames taken
    /// from a RawClient; nothing is sent through it.
    /// </summary>
    private readonly ScriptedPeer reader;

    // Peers tick on their host, so the frame reader is made on the loop.
    public ServerBehaviourTests() => reader = bed.On(() => new ScriptedPeer());

    public void Dispose()
    {
        // The reader was created on the bed's loop and outlives it here: the bed goes down first,
        // then the peer that no test is using any more.
        bed.Dispose();
        reader.Dispose();
    }

    [Fact]
    public void An_admitted_client_reaches_handlers_and_gets_NotHandled_and_Error_where_they_fail()
    {
        using var log = new LogCapture(nameof(ServerBehaviour));
        var host = bed.StartHost(null, EchoModule.On);
        var opened = 0;
        var client = bed.Connect(host);
        bed.On(() => client.AddConnectionOpenListener(_ => opened++, false));

        bed.Until(() => client.Status == ConnectionStatus.Connected, "not admitted");
        // The counter is raised by a listener on the loop, so it is read there too. Exactly 1
        // means that the open event neither got lost nor fired twice, although the listener was
        // added after Connect.
        Assert.Equal(1, bed.On(() => opened));
        Assert.Equal(1, host.PeersCount);
        Assert.Equal(1, host.TotalPeersCount);
        Assert.Equal(0, host.UnauthenticatedPeersCount);

        var echo = bed.Request(client, EchoModule.EchoOp, [1, 2, 3]);
        Assert.Equal(ResponseStatus.Success, echo.Status);
        Assert.Equal(new byte[] { 1, 2, 3 }, echo.Data);

        // No handler has this op code, so the server itself must answer. The log line carries the
        // text behind the hash, not the number, which is what makes it useful when reading logs.
        Assert.Equal(ResponseStatus.NotHandled, bed.Request(client, "NobodyHandlesThis".ToUint16Hash(), []).Status);
        Assert.True(log.Has(Corvenet.Core.LogLevel.Error, "OpCode [NobodyHandlesThis]. But a handler for this message does not exist"));

        // The handler throws before it responds. The server has to turn the exception into an
        // Error answer, or the client would wait for its timeout, and it logs the op code's name
        // with the exception.
        Assert.Equal(ResponseStatus.Error, bed.Request(client, EchoModule.ThrowOp, []).Status);
        Assert.True(log.Has(Corvenet.Core.LogLevel.Error, "Message OpCode: [TestThrow], Error: System.InvalidOperationException: handler broke"));
    }

    [Fact]
    public async Task A_client_that_connects_while_the_modules_initialize_is_admitted_only_once_they_are()
    {
        // Both gates are static and keep their state between runs, so they are closed before the
        // host exists. A Release left set would let the initialization run straight through and
        // the gap under test would vanish.
        GatedEchoModule.Initializing.Reset();
        GatedEchoModule.Release.Reset();
        var host = bed.AddHost<ServerBehaviour>(null, GatedEchoModule.On);
        // The start blocks the loop in the module's initialization, after the socket listens.
        var starting = Task.Run(() => bed.On(() => host.StartServer()));
        try
        {
            // From here on the loop is blocked inside the module, so the test must not call bed.On
            // until Release is set; it talks to the socket directly instead.
            Assert.True(GatedEchoModule.Initializing.Wait(HostBed.Wait), "the modules were not initialized");
            using var raw = await RawClient.ConnectAsync($"ws://127.0.0.1:{host.Port}/cvn");
            var access = new ProvideServerAccessCheckPacket
            {
                DeviceId = CvnPasswordHash.CreateHash("gap-device"),
                Password = CvnPasswordHash.CreateHash(SecurityDefaults.ConnectionPassword),
            };
            // The AckRequestId marks the packet as a request, so the server owes it an answer that
            // can be told from a plain message.
            await raw.SendAsync(new OutgoingMessage(CvnOpCodes.ServerAccessRequest, access.ToBytes()) { AckRequestId = 1 });
            // The receive is started once and the same task is awaited again after the release. A
            // second receive would compete with it for the one answer.
            var answering = raw.ReceiveAsync();

            // An answer within the gap is the fault; past this wait the gap ends either way.
            var early = await Task.WhenAny(answering, Task.Delay(1500)) == answering;
            GatedEchoModule.Release.Set();
            Assert.True(await starting, "the host did not start");
            var admitted = MessageHelper.FromBytes((await answering).Data, 0, reader)!;
            Assert.Equal(ResponseStatus.Success, admitted.Status);

            // The echo handler is registered only after the gate opens, so a Success here shows
            // that admission came after the handlers were in place.
            await raw.SendAsync(new OutgoingMessage(EchoModule.EchoOp, [4, 2]) { AckRequestId = 2 });
            var echo = MessageHelper.FromBytes((await raw.ReceiveAsync()).Data, 0, reader)!;
            Assert.Equal(ResponseStatus.Success, echo.Status);
            Assert.False(early, "the access check was answered before the modules were initialized");
        }
        finally
        {
            // Needed when an assertion fails before the release above: the loop would otherwise
            // stay blocked in the module until its own wait runs out, and hold up the bed's
            // disposal. Setting it twice does no harm.
            GatedEchoModule.Release.Set();
        }
    }

    [Fact]
    public void A_wrong_password_is_answered_Unauthorized_then_closed_and_never_opens()
    {
        var host = bed.StartHost();
        string? rejection = null;
        // Kept in a variable so that the same delegate can be removed again; the event sits on the
        // shared Cvn.Security and would otherwise go on calling into a finished test.
        ConnectionRejectedHandler onRejected = (_, error) => rejection = error;
        Cvn.Security.OnConnectionRejectedEvent += onRejected;
        try
        {
            var opened = false;
            var client = bed.Connect(host, "not the password");
            bed.On(() => client.AddConnectionOpenListener(_ => opened = true, false));

            // Waits for both effects, because the server's rejection event and the client's closed
            // state are reached on different sides of the connection and in no order the test can
            // rely on.
            bed.Until(() => rejection != null && client.Status == ConnectionStatus.Disconnected, "not rejected and closed");
            Assert.Equal("Password is not valid", rejection);
            Assert.False(bed.On(() => opened));
            Assert.Equal(1, host.RejectedPeersCount);
            // The client can see the close before the server has dropped its record of the peer,
            // so this count is polled and not asserted at once.
            bed.Until(() => host.UnauthenticatedPeersCount == 0, "the rejected peer stayed filed");
            Assert.Equal(0, host.PeersCount);
        }
        finally
        {
            Cvn.Security.OnConnectionRejectedEvent -= onRejected;
        }
    }

    [Fact]
    public async Task A_silent_client_is_refused_service_and_closed_at_the_validation_timeout()
    {
        var host = bed.StartHost();
        using var raw = await RawClient.ConnectAsync($"ws://127.0.0.1:{host.Port}/cvn");
        bed.Until(() => host.UnauthenticatedPeersCount == 1, "the peer was not filed");
        Assert.Null(bed.On(() => host.GetPeer(0)));
        await Task.Delay(300); // past the server's hold-back window

        await raw.SendAsync(new OutgoingMessage(CvnOpCodes.PeerGuidRequest, []) { AckRequestId = 7 });
        var answer = MessageHelper.FromBytes((await raw.ReceiveAsync()).Data, 0, reader)!;
        // Before admission a request other than the access check is still answered, but with
        // Unauthorized, and under the sender's id 7 so that the client can match it.
        Assert.Equal(ResponseStatus.Unauthorized, answer.Status);
        Assert.Equal(7, answer.AckRequestId);

        var started = DateTime.UtcNow;
        var closing = await raw.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var waited = DateTime.UtcNow - started;
        Assert.Equal(WebSocketMessageType.Close, closing.Type);
        Assert.Equal("Validation timeout", raw.Socket.CloseStatusDescription);
        // The clock starts after the 300 ms pause and the refused request, so this measures only
        // what is left of the validation time. The lower bound shows that the refusal itself did
        // not close the connection, the upper one that the request did not keep it open.
        Assert.InRange(waited.TotalSeconds, 3.0, 7.5);
        bed.Until(() => host.UnauthenticatedPeersCount == 0 && host.PeersCount == 0, "the peer stayed filed");
    }

    /// <summary>
    /// Both cases end at a limit of 2. With false the component's own value is 2 and no switch is
    /// given; with true the component allows 50 and the switch says 2, so the third connection is
    /// refused only if the switch wins.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_connection_beyond_the_limit_is_closed_with_the_limit_reason(bool bySwitch)
    {
        // The switch is read at the first frame, over the component's value.
        using var switches = new SwitchesScope(bySwitch ? ["-cvnMaxConnections", "2"] : []);
        var host = bed.StartHost(h => h.maxConnections = (ushort)(bySwitch ? 50 : 2));
        // These two fill the limit. The raw client that follows sends nothing, so its close cannot
        // come from a failed access check.
        bed.Admitted(host);
        bed.Admitted(host);

        using var third = await RawClient.ConnectAsync($"ws://127.0.0.1:{host.Port}/cvn");
        var closing = await third.ReceiveAsync();

        Assert.Equal(WebSocketMessageType.Close, closing.Type);
        Assert.Equal("The max number of connections has been reached", third.Socket.CloseStatusDescription);
        Assert.Equal(2, host.PeersCount);
        // The peak stays at 2 as well, which shows that the refused connection was not counted
        // even briefly.
        Assert.Equal(2, host.HighestPeersCount);
    }

    [Fact]
    public void Both_ends_hold_one_session_key_and_open_each_others_envelopes()
    {
        var host = bed.StartHost();
        var client = bed.Admitted(host);
        var keys = new List<string?>();

        // Three calls before any answer: one exchange serves all of them.
        bed.On(() =>
        {
            for (var i = 0; i < 3; i++)
                Cvn.Security.GetAesKey(keys.Add, client);
        });
        bed.Until(() => keys.Count == 3, "no key");
        var again = new List<string?>();
        // Asked again once the key is known. The result is checked below without a wait for it, so
        // the stored key has to be handed over with no further round trip.
        bed.On(() => Cvn.Security.GetAesKey(again.Add, client));

        var peer = bed.On(() => host.GetPeer(FirstPeerId(host)))!;
        var record = peer.GetExtension<SecurityInfoPeerExtension>()!;
        Assert.NotNull(keys[0]);
        Assert.All(keys, k => Assert.Equal(record.AesKey, k));
        Assert.Equal(record.AesKey, Assert.Single(again));

        // Each direction encrypts with one side's copy of the key and decrypts with the other's,
        // so the test covers the envelope format as well as the equality of the two strings.
        var fromClient = Cvn.Security.EncryptStringAES("password123", keys[0]!);
        Assert.Equal("password123", Cvn.Security.DecryptStringAES(fromClient, record.AesKey!));
        var fromServer = Cvn.Security.EncryptAES([4, 5, 6], record.AesKey!);
        Assert.Equal(new byte[] { 4, 5, 6 }, Cvn.Security.DecryptAES(fromServer, keys[0]!));
    }

    [Fact]
    public void A_repeated_key_request_is_answered_with_the_same_bytes()
    {
        using var log = new LogCapture(nameof(ServerBehaviour));
        var host = bed.StartHost();
        var client = bed.Admitted(host);
        // The test brings its own RSA key pair and sends the public half by hand, so it can repeat
        // the very same request, which GetAesKey would not do once it holds a key.
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        var pub = rsa.ExportParameters(false);
        var packet = new RSAParametersPacket { Exponent = pub.Exponent!, Modulus = pub.Modulus! }.ToBytes();

        // The repeat's notice is a Debug line, written only when the server's logger is asked for Debug.
        var logger = LogManager.GetLogger(nameof(ServerBehaviour));
        // The logger is looked up by name and shared with the server, so its level is remembered
        // here and put back in the finally block, even when a request fails.
        var level = logger.LogLevel;
        logger.LogLevel = Corvenet.Core.LogLevel.Debug;
        (ResponseStatus Status, byte[] Data) first, second;
        try
        {
            first = bed.Request(client, CvnOpCodes.AesKeyRequest, packet);
            second = bed.Request(client, CvnOpCodes.AesKeyRequest, packet);
        }
        finally
        {
            logger.LogLevel = level;
        }

        Assert.Equal(ResponseStatus.Success, first.Status);
        Assert.Equal(ResponseStatus.Success, second.Status);
        // Compares the encrypted answers byte for byte. This is stricter than comparing the key
        // inside, since encrypting one key twice may give different bytes.
        Assert.Equal(first.Data, second.Data);
        Assert.True(log.Has(Corvenet.Core.LogLevel.Debug, "There's already a key generated"));
        // A newly admitted client is used because the first one already has a key, and its request
        // would be met with the stored answer before the empty modulus mattered.
        Assert.Equal(ResponseStatus.Error, bed.Request(bed.Admitted(host), CvnOpCodes.AesKeyRequest, new RSAParametersPacket { Exponent = [1, 0, 1], Modulus = [] }.ToBytes()).Status);
    }

    /// <summary>
    /// The entries are "room" 5, "dup" 2 and "dup" 9. The key "dup" matches two of them and yields
    /// 9, the later one. "Room" differs from "room" in case, matches nothing and is refused, which
    /// leaves the peer's level at 0.
    /// </summary>
    [Theory]
    [InlineData("room", ResponseStatus.Success, 5)]
    [InlineData("dup", ResponseStatus.Success, 9)]
    [InlineData("", ResponseStatus.Success, 0)]
    [InlineData("Room", ResponseStatus.Unauthorized, 0)]
    public void Permission_key_sets_the_level_of_the_last_matching_entry(string key, ResponseStatus status, int level)
    {
        var host = bed.StartHost(h => h.permissions =
        [
            new PermissionEntry("room", 5),
            new PermissionEntry("dup", 2),
            new PermissionEntry("dup", 9),
        ]);
        var client = bed.Admitted(host);

        var answer = bed.Request(client, CvnOpCodes.PermissionLevelRequest, Encoding.UTF8.GetBytes(key));

        Assert.Equal(status, answer.Status);
        // The payload depends on the status: a granted level comes as a big-endian 32-bit integer,
        // a refusal as UTF-8 text.
        if (status == ResponseStatus.Success)
            Assert.Equal(level, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(answer.Data));
        else
            Assert.Equal("Invalid permission key", Encoding.UTF8.GetString(answer.Data));
        var record = bed.On(() => host.GetPeer(FirstPeerId(host)))!.GetExtension<SecurityInfoPeerExtension>()!;
        Assert.Equal(level, record.PermissionLevel);
    }

    [Fact]
    public void The_peer_guid_is_answered_in_the_mixed_endian_layout()
    {
        var host = bed.StartHost();
        var client = bed.Admitted(host);

        var answer = bed.Request(client, CvnOpCodes.PeerGuidRequest, []);

        var record = bed.On(() => host.GetPeer(FirstPeerId(host)))!.GetExtension<SecurityInfoPeerExtension>()!;
        Assert.Equal(ResponseStatus.Success, answer.Status);
        // The Guid constructor reads the first three fields as little-endian and the last eight
        // bytes in order. An answer written big-endian throughout would give another Guid and fail
        // here.
        Assert.Equal(record.UniqueGuid, new Guid(answer.Data));
    }

    [Fact]
    public void A_module_that_fails_to_initialize_fails_the_start_and_stops_listening()
    {
        var started = 0;
        var host = bed.AddHost<ServerBehaviour>(h => h.OnServerStartedEvent += () => started++, go => go.AddComponent<BrokenModule>());

        // The module's exception must not escape StartServer: the caller sees false, and the
        // started event stays silent.
        Assert.False(bed.On(() => host.StartServer()));
        Assert.False(host.IsRunning);
        Assert.Equal(0, started);
        var client = bed.Connect(host);
        // That something does not happen cannot be polled for, so the client gets half a second in
        // which a listener left open would have let it in.
        Thread.Sleep(500);
        Assert.NotEqual(ConnectionStatus.Connected, client.Status);
    }

    [Fact]
    public void A_port_already_in_use_fails_the_start()
    {
        var first = bed.StartHost();
        // Takes the port that the first host is already listening on, so the failure comes from
        // the bind and not from a module.
        var second = bed.AddHost<ServerBehaviour>(h => h.serverPort = first.Port);

        Assert.False(bed.On(() => second.StartServer()));
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void Modules_are_found_among_children_and_the_ones_left_out_are_named()
    {
        using var log = new LogCapture(nameof(ServerBehaviour));
        // NeedsEchoModule is added before the EchoModule it depends on, so the start only succeeds
        // for it if initialization follows the dependencies and not the order of the objects.
        var host = bed.StartHost(null,
            go => go.AddComponent<NeedsEchoModule>(),
            go => go.AddComponent<MissingDependencyModule>(),
            EchoModule.On);

        Assert.True(host.GetModule<NeedsEchoModule>()!.Initialized);

        Assert.Equal(2, host.GetInitializedModules().Count);
        Assert.True(log.Has(Corvenet.Core.LogLevel.Warn, "Some of the Server Behaviour modules failed to initialize: \n" + typeof(MissingDependencyModule).FullName));
        // NeedsEchoModule is named first although it has to wait for EchoModule: the list follows
        // the order in which the modules were found, not the order of initialization.
        Assert.True(log.Has(Corvenet.Core.LogLevel.Info, "Successfully initialized modules: \n" + typeof(NeedsEchoModule).FullName + " \n" + typeof(EchoModule).FullName));
        var json = host.JsonInfo();
        Assert.Equal(3, json["modules"]!.Count);
        Assert.Equal(2, json["initializedModules"]!.IntValue);
    }

    [Fact]
    public void With_the_whole_scene_in_scope_modules_on_other_objects_are_found()
    {
        bed.On(() => bed.Loop.Host.CreateObject("Elsewhere").AddComponent<EchoModule>());
        // Started with the default scope, this host must miss the module although it exists in the
        // same scene. It is the counterpart to the second host, which differs only in
        // lookInChildrenOnly.
        var childrenOnly = bed.StartHost();
        Assert.Null(childrenOnly.GetModule<EchoModule>());

        var wholeScene = bed.StartHost(h => h.lookInChildrenOnly = false);

        Assert.NotNull(wholeScene.GetModule<EchoModule>());
        Assert.Equal(ResponseStatus.Success, bed.Request(bed.Admitted(wholeScene), EchoModule.EchoOp, [1]).Status);
    }

    [Fact]
    public void A_second_handler_for_an_op_code_is_refused_and_the_first_stays()
    {
        using var log = new LogCapture(nameof(ServerBehaviour));
        var host = bed.StartHost(null, EchoModule.On);
        // The second handler would answer Failed, so the Success below can only come from the
        // first. The refusal is logged and does not throw.
        bed.On(() => host.RegisterMessageHandler(EchoModule.EchoOp, m => m.Respond(ResponseStatus.Failed)));

        Assert.True(log.Has(Corvenet.Core.LogLevel.Error, "Handler with opcode " + EchoModule.EchoOp + " is already registered"));
        Assert.Equal(ResponseStatus.Success, bed.Request(bed.Admitted(host), EchoModule.EchoOp, [1]).Status);
    }

    [Fact]
    public void Info_of_a_fresh_host_masks_the_certificate_password()
    {
        var host = bed.StartHost(h => h.certificatePassword = "secret");
        var info = bed.On(() => host.Info());

        Assert.Equal("0", info.AsString("Active clients"));
        Assert.Equal("0", info.AsString("Unauthenticated clients"));
        // The mask is twelve characters long while the password has six, so not even its length
        // can be read from the info.
        Assert.Equal("************", info.AsString("Certificate Password"));
        Assert.Equal(host.Port.ToString(), info.AsString("Port"));
        Assert.DoesNotContain("secret", host.JsonInfo().ToString());
        // Starting a host that already runs reports true again and does not fail on its own port.
        Assert.True(bed.On(() => host.StartServer()));
    }

    /// <summary>
    /// Finds the admitted peer with the lowest id by trying ids upwards from 0, since ids are not
    /// restarted for each host and cannot be foretold. With several admitted clients it returns
    /// just one of them, so its callers admit a single client. Call it on the loop, as the tests
    /// do.
    /// </summary>
    private static int FirstPeerId(ServerBehaviour host)
    {
        for (var id = 0; id < 100000; id++)
        {
            if (host.GetPeer(id) != null)
                return id;
        }
        throw new InvalidOperationException("no admitted peer");
    }
}
