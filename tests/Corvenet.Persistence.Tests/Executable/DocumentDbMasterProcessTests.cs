using System.Security.Cryptography;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.Tests.Backends;
using Corvenet.Persistence.Tests.Support;
using MongoDB.Bson;
using Scalo.TestSupport;

namespace Corvenet.Persistence.Tests.Executable;

/// <summary>The executable's master keeping its accounts and profiles on a document-database server (the stand-in).</summary>
public sealed class DocumentDbMasterProcessTests : IDisposable
{
    private const string RoomKey = "docdb-room-key";
    private static readonly RSA ClientKeys = RSA.Create(2048);
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly ushort Gold = "gold".ToUint16Hash();

    private readonly TempFolder _folder = new();
    private readonly DocumentDbStandIn _standIn = new();
    private readonly List<ScaloProcess> _started = [];

    public void Dispose()
    {
        foreach (var process in _started)
            process.Dispose();
        _standIn.Dispose();
        _folder.Dispose();
        _standIn.ThrowIfUnexpected();
    }

    [Fact]
    public async Task Players_keep_their_ids_tokens_and_values_across_a_restart_and_the_documents_are_where_they_belong()
    {
        var port = LoopbackPort.Free();
        string token, playerId, guestId;

        var first = await StartMasterAsync(port);
        await using (var player = await ConnectAsync(port))
        await using (var room = await ConnectAsync(port))
        {
            Assert.Equal(ResponseStatus.Success, await player.SignUpAsync(MasterStack.Bag(
                ("-userName", "Quinn"), ("-userPassword", "password1"), ("-userEmail", "quinn@scalo.test"))));
            var (status, account) = await player.SignInAsync(MasterStack.Bag(("-userName", "Quinn"), ("-userPassword", "password1")));
            Assert.Equal(ResponseStatus.Success, status);
            (token, playerId) = (account!.Token, account.Id);
            Assert.Equal(ResponseStatus.Success,
                (await player.RequestAsync(CvnOpCodes.BindExtraProperties, MasterStack.Bag(("skin", "teal"), ("a.b", "dotted")).ToBytes())).Status);
            Assert.Equal(ResponseStatus.Success, (await player.RequestAsync(CvnOpCodes.ClientFillInProfileValues, new byte[4])).Status);

            // A room changes the player's gold; the master saves it shortly after.
            Assert.Equal(ResponseStatus.Success, (await room.RequestAsync(CvnOpCodes.PermissionLevelRequest, RoomKey)).Status);
            var change = new ObservableServerProfile(playerId);
            change.Add(new ObservableInt(Gold, 0));
            change.Get<ObservableInt>(Gold)!.Value = 42;
            await room.SendAsync(CvnOpCodes.ServerUpdateProfileValues, MasterStack.ProfileBatch(playerId, change.GetUpdates()));
            Assert.True(await Wait.UntilAsync(() => StoredGold(playerId) == 42), "the room's change was not stored:\n" + first.Output);
        }
        await using (var guest = await ConnectAsync(port))
            guestId = (await guest.SignInAsync(MasterStack.Guest("Phone-P"))).Account!.Id;
        Assert.Equal(0, first.Stop());

        var second = await StartMasterAsync(port);
        await using (var player = await ConnectAsync(port))
        {
            var (status, account) = await player.SignInAsync(MasterStack.Bag(("token", token)));
            Assert.Equal(ResponseStatus.Success, status);
            Assert.Equal((playerId, "Quinn"), (account!.Id, account.Username));
            Assert.Equal(("teal", "dotted"), (account.ExtraProperties.AsString("skin", ""), account.ExtraProperties.AsString("a.b", "")));
            var (filled, data) = await player.RequestAsync(CvnOpCodes.ClientFillInProfileValues, new byte[4]);
            Assert.Equal(ResponseStatus.Success, filled);
            var profile = new ObservableServerProfile(playerId);
            profile.Add(new ObservableInt(Gold, 0));
            profile.FromBytes(data);
            Assert.Equal(42, profile.Get<ObservableInt>(Gold)!.Value);
        }
        await using (var guest = await ConnectAsync(port))
            Assert.Equal(guestId, (await guest.SignInAsync(MasterStack.Guest("Phone-P"))).Account!.Id);
        Assert.Equal(0, second.Stop());

        Assert.Equal(["accounts", "emailConfirmationCodes", "profiles", "resetCodes"], _standIn.Data.CollectionNames("corvenet"));
        var accounts = _standIn.Data.Documents("corvenet", "accounts");
        var quinn = Assert.Single(accounts, a => a["Username"] == "Quinn");
        Assert.Equal((BsonType.ObjectId, playerId), (quinn["_id"].BsonType, quinn["Id"].AsString));
        Assert.Contains(new BsonDocument { { "k", "a.b" }, { "v", "dotted" } }, quinn["ExtraProperties"].AsBsonArray);
        Assert.Equal("phone-p", Assert.Single(accounts, a => a["Id"] == guestId)["DeviceId"].AsString);
        Assert.Equal(2, _standIn.Data.Documents("corvenet", "profiles").Count(p => p["UserId"] == playerId || p["UserId"] == guestId));
    }

    [Fact]
    public void A_master_whose_server_cannot_be_reached_says_so_and_exits_non_zero_without_showing_the_password()
    {
        var master = ScaloProcess.StartMaster(_folder.Path, LoopbackPort.Free(), _folder.File("data"), environment: new Dictionary<string, string>
        {
            ["cvnDatabaseProvider"] = "DocumentDb",
            ["cvnDatabaseConfiguration"] = UnreachableDocumentDbBackend.ConnectionStringTo(LoopbackPort.Free()),
        });
        _started.Add(master);

        var code = master.WaitForExit(StartTimeout);

        Assert.True(code.HasValue, "still running:\n" + master.Output);
        Assert.NotEqual(0, code);
        Assert.Contains("Failed to setup DocumentDb", master.Output);
        Assert.Contains("Account database implementation was not found in ScaloAuthModule", master.Output);
        Assert.DoesNotContain("started and listening", master.Output);
        Assert.DoesNotContain(UnreachableDocumentDbBackend.Password, master.Output);
    }

    // The connection string goes through the environment, as the README advises for one that holds a password.
    private async Task<ScaloProcess> StartMasterAsync(int port)
    {
        var master = ScaloProcess.StartMaster(_folder.Path, port, _folder.File("data"), environment: new Dictionary<string, string>
        {
            ["cvnDatabaseConfiguration"] = _standIn.ConnectionString,
            ["cvnPermissionKey"] = RoomKey,
        });
        _started.Add(master);
        await master.WaitListeningAsync(port, StartTimeout);
        Assert.True(master.WaitForLine("started and listening", StartTimeout), master.Output);
        return master;
    }

    private static async Task<MasterWireClient> ConnectAsync(int port)
    {
        var client = new MasterWireClient(new CvnAesEnvelope(SecurityDefaults.Salt));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await client.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cvn"), SecurityDefaults.ConnectionPassword, "docdb-process", ClientKeys, timeout.Token);
        return client;
    }

    private int StoredGold(string userId)
    {
        var document = _standIn.Data.Documents("corvenet", "profiles").FirstOrDefault(p => p["UserId"] == userId);
        if (document == null)
            return -1;
        var profile = new ObservableServerProfile(userId);
        profile.Add(new ObservableInt(Gold, 0));
        profile.FromBytes(document["Data"].AsByteArray);
        return profile.Get<ObservableInt>(Gold)!.Value;
    }
}
