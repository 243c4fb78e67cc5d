using System.Text.RegularExpressions;
using Corvenet.Accounts;
using Corvenet.Persistence.DocumentDb;
using Corvenet.Persistence.Tests.Backends;
using MongoDB.Bson;
using MongoDB.Driver;

namespace Corvenet.Persistence.Tests.DocumentDb;

/// <summary>How the document-database bridge lays accounts and codes out in its collections, and what it keeps.</summary>
public sealed class DocumentDbAccountsTests : IDisposable
{
    private readonly DocumentDbBackend _backend = new();
    private readonly IAccountsDatabaseAccessor _store;

    public DocumentDbAccountsTests()
    {
        _store = _backend.OpenAccounts();
    }

    public void Dispose() => _backend.Dispose();

    private IMongoCollection<BsonDocument> Raw(string collection) => _backend.Database.GetCollection<BsonDocument>(collection);

    private List<BsonDocument> Stored(string collection) => Raw(collection).Find(new BsonDocument()).ToList();

    [Fact]
    public async Task A_new_account_has_a_decimal_id_led_by_the_time_that_is_the_text_of_its_document_key()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var account = _store.CreateAccountInstance();
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        account.Username = "ann";
        account.ExtraProperties["colour"] = "teal";

        var id = await _store.InsertAccountAsync(account);

        Assert.Equal(account.Id, id);
        Assert.Matches(new Regex("^[0-9]{24}$"), id);
        Assert.InRange(long.Parse(id[..10]), before, after);
        Assert.True(account.IsGuest);
        Assert.Equal(["phone_number", "facebook_id", "google_play_id", "yandex_games_id", "colour"], account.ExtraProperties.Keys);
        var document = Assert.Single(Stored(AccountsDatabaseAccessor.AccountsCollection));
        Assert.Equal(BsonType.ObjectId, document["_id"].BsonType);
        Assert.Equal((id, id), (document["_id"].AsObjectId.ToString(), document["Id"].AsString));
        // Extra properties are an array of pairs inside the account, not fields named by their keys.
        Assert.Equal(new BsonDocument { { "k", "colour" }, { "v", "teal" } }, document["ExtraProperties"].AsBsonArray[4]);
        Assert.Equal(id, (await _store.GetAccountByUsernameAsync("ann"))?.Id);
    }

    [Fact]
    public async Task Extra_property_keys_a_player_chose_with_dots_and_dollars_come_back_as_they_were()
    {
        var account = _store.CreateAccountInstance();
        account.Username = "dotty";
        account.ExtraProperties["a.b"] = "1";
        account.ExtraProperties["$where"] = "2";
        account.ExtraProperties[""] = "3";
        await _store.InsertAccountAsync(account);

        var found = (await _store.GetAccountByUsernameAsync("dotty"))!;

        Assert.Equal(("1", "2", "3"), (found.ExtraProperties["a.b"], found.ExtraProperties["$where"], found.ExtraProperties[""]));
    }

    [Fact]
    public async Task Two_accounts_with_empty_user_names_collide_on_the_unique_index()
    {
        var first = _store.CreateAccountInstance();
        first.DeviceId = "one";
        await _store.InsertAccountAsync(first);
        var second = _store.CreateAccountInstance();
        second.DeviceId = "two";

        await Assert.ThrowsAsync<AccountTakenException>(() => _store.InsertAccountAsync(second));

        Assert.Single(Stored(AccountsDatabaseAccessor.AccountsCollection));
    }

    [Theory]
    [InlineData("Rig1", "RIG1")]
    [InlineData("rig1", "RIG1")]
    [InlineData("RIG1", "rig1")]
    [InlineData("Rig1", "Rig1")]
    public async Task A_device_id_is_stored_and_looked_up_in_lower_case(string signedUpWith, string lookedUpWith)
    {
        var account = _store.CreateAccountInstance();
        account.Username = "guest_rig";
        account.DeviceId = signedUpWith;
        await _store.InsertAccountAsync(account);

        Assert.Equal(account.Id, (await _store.GetAccountByDeviceIdAsync(lookedUpWith))?.Id);
        Assert.Equal("rig1", Assert.Single(Stored(AccountsDatabaseAccessor.AccountsCollection))["DeviceId"].AsString);
    }

    [Fact]
    public async Task Look_ups_write_nothing()
    {
        var account = _store.CreateAccountInstance();
        account.Username = "reader";
        account.Email = "reader@scalo.test";
        await _store.InsertAccountAsync(account);
        await _store.InsertOrUpdateTokenAsync(account, "tok");
        var standIn = _backend.StandIn!;
        int Writes() => standIn.Count("update", AccountsDatabaseAccessor.AccountsCollection)
                        + standIn.Count("insert", AccountsDatabaseAccessor.AccountsCollection)
                        + standIn.Count("delete", AccountsDatabaseAccessor.AccountsCollection);
        var writes = Writes();

        await _store.GetAccountByUsernameAsync("reader");
        await _store.GetAccountByEmailAsync("reader@scalo.test");
        await _store.GetAccountByTokenAsync("tok");
        await _store.GetAccountByDeviceIdAsync("");

        Assert.Equal(writes, Writes());
    }

    [Fact]
    public async Task An_update_of_an_account_that_is_not_stored_inserts_nothing()
    {
        var never = _store.CreateAccountInstance();
        never.Username = "ghost";

        await _store.UpdateAccountAsync(never);

        Assert.Empty(Stored(AccountsDatabaseAccessor.AccountsCollection));
    }

    [Theory]
    [InlineData(AccountsDatabaseAccessor.ResetCodesCollection)]
    [InlineData(AccountsDatabaseAccessor.ConfirmationCodesCollection)]
    public async Task Codes_of_one_address_in_any_letter_case_are_one_record(string collection)
    {
        var reset = collection == AccountsDatabaseAccessor.ResetCodesCollection;
        Task Save(string email, string code) =>
            reset ? _store.SavePasswordResetCodeAsync(email, code) : _store.SaveEmailConfirmationCodeAsync(email, code);

        await Save("Ann@x", "AAA111");
        await Save("ann@x", "BBB222");

        var record = Assert.Single(Stored(collection));
        Assert.Equal(("ann@x", "BBB222"), (record["Email"].AsString, record["Code"].AsString));
        Assert.False(reset ? await _store.CheckPasswordResetCodeAsync("", "BBB222") : await _store.CheckEmailConfirmationCodeAsync("ann@x", ""));
        Assert.True(reset ? await _store.CheckPasswordResetCodeAsync("ANN@x", "BBB222") : await _store.CheckEmailConfirmationCodeAsync("ANN@x", "BBB222"));
        Assert.Empty(Stored(collection));
    }

    [Fact]
    public async Task A_restart_keeps_accounts_and_codes_and_rebuilds_only_the_account_indexes()
    {
        var account = _store.CreateAccountInstance();
        account.Username = "stayer";
        await _store.InsertAccountAsync(account);
        await _store.SavePasswordResetCodeAsync("stayer@scalo.test", "R3SET1");
        await _store.SaveEmailConfirmationCodeAsync("stayer@scalo.test", "C0NF1R");
        // Indexes someone added by hand: the one on the accounts goes at the restart, the one on the codes stays.
        await Raw(AccountsDatabaseAccessor.AccountsCollection).Indexes.CreateOneAsync(
            new CreateIndexModel<BsonDocument>(new BsonDocument("DeviceName", 1)));
        await Raw(AccountsDatabaseAccessor.ResetCodesCollection).Indexes.CreateOneAsync(
            new CreateIndexModel<BsonDocument>(new BsonDocument("Code", 1)));
        var accountIndexes = IndexNames(AccountsDatabaseAccessor.AccountsCollection);

        var restarted = _backend.OpenAccounts();

        Assert.Equal(account.Id, (await restarted.GetAccountByUsernameAsync("stayer"))?.Id);
        Assert.True(await restarted.CheckPasswordResetCodeAsync("stayer@scalo.test", "R3SET1"));
        Assert.True(await restarted.CheckEmailConfirmationCodeAsync("stayer@scalo.test", "C0NF1R"));
        Assert.Equal(accountIndexes.Where(n => n != "DeviceName_1"), IndexNames(AccountsDatabaseAccessor.AccountsCollection));
        Assert.Contains("Username_1", accountIndexes);
        Assert.Equal(["_id_", "Email_1", "Code_1"], IndexNames(AccountsDatabaseAccessor.ResetCodesCollection));
        Assert.Equal(["_id_", "Email_1"], IndexNames(AccountsDatabaseAccessor.ConfirmationCodesCollection));
    }

    [Fact]
    public void Stored_accounts_that_share_a_user_name_stop_the_set_up()
    {
        var accounts = Raw(AccountsDatabaseAccessor.AccountsCollection);
        accounts.Indexes.DropAll();
        accounts.InsertMany([new BsonDocument("Username", "twin"), new BsonDocument("Username", "twin")]);

        var error = Assert.ThrowsAny<MongoException>(() => _backend.OpenAccounts());

        Assert.Contains("Username_1", error.Message);
    }

    private List<string> IndexNames(string collection) =>
        Raw(collection).Indexes.List().ToList().ConvertAll(index => index["name"].AsString);
}
