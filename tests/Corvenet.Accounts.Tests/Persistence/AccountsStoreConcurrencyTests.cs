using System.Collections.Concurrent;
using System.Globalization;
using Corvenet.Persistence.LiteDb;
using Scalo.TestSupport;

namespace Corvenet.Accounts.Tests.Persistence;

/// <summary>
/// The store under a master's sign-in load: look-ups of every kind from pool threads while inserts and updates of
/// other accounts are being committed. LiteDB 5 breaks when a read on one thread meets a commit on another
/// ("page type must be collection page"), so this shows whether every operation really goes through one thread.
/// </summary>
public sealed class AccountsStoreConcurrencyTests : IDisposable
{
    private const int Seeded = 100;
    private const int NewAccounts = 400;
    private const int Rounds = 2500;

    private readonly TempFolder _folder = new();
    private readonly AccountsDatabaseAccessor _store;

    public AccountsStoreConcurrencyTests()
    {
        _store = new AccountsDatabaseAccessor(_folder.File("accounts"));
    }

    public void Dispose()
    {
        _store.Dispose();
        _folder.Dispose();
    }

    private static string Name(string prefix, int i) => prefix + i.ToString(CultureInfo.InvariantCulture);

    private static AccountInfoData Record(string prefix, int i, string id)
    {
        var record = new AccountInfoData
        {
            Id = id,
            Username = Name(prefix, i),
            Email = Name(prefix, i) + "@x.io",
            DeviceId = Name(prefix + "dev-", i),
            Token = Name(prefix + "tok-", i),
            IsGuest = false,
            Created = DateTime.UtcNow,
        };
        record.ExtraProperties["n"] = Name(prefix, i);
        return record;
    }

    [Fact]
    public async Task Look_ups_of_every_kind_beside_committing_writes_all_find_the_right_account()
    {
        var seeded = new AccountInfoData[Seeded];
        for (var i = 0; i < Seeded; i++)
        {
            seeded[i] = Record("seed-", i, Guid.NewGuid().ToString("D"));
            await _store.InsertAccountAsync(seeded[i]);
        }

        var faults = new ConcurrentQueue<string>();
        void Expect(bool ok, string what)
        {
            if (!ok)
                faults.Enqueue(what);
        }

        async Task LookUp(int i)
        {
            var seed = seeded[i % Seeded];
            var found = (i % 5) switch
            {
                0 => await _store.GetAccountByTokenAsync(seed.Token),
                1 => await _store.GetAccountByUsernameAsync(seed.Username),
                2 => await _store.GetAccountByEmailAsync(seed.Email),
                3 => await _store.GetAccountByDeviceIdAsync(seed.DeviceId),
                _ => null,
            };
            if (i % 5 == 4)
            {
                var properties = await _store.GetExtraPropertiesAsync(seed.Id);
                Expect(properties.TryGetValue("n", out var n) && n == seed.Username, "properties by id of " + seed.Username);
                return;
            }
            Expect(found != null && found.Id == seed.Id && found.Username == seed.Username
                   && found.ExtraProperties.TryGetValue("n", out var value) && value == seed.Username,
                "look-up kind " + (i % 5) + " of " + seed.Username);
        }

        // A new account's whole sign-up: insert, token, then found by token and device id with its properties.
        async Task SignUp(int i)
        {
            var record = Record("new-", i, Guid.NewGuid().ToString("D"));
            record.Token = string.Empty;
            await _store.InsertAccountAsync(record);
            await _store.InsertOrUpdateTokenAsync(record, Name("new-tok-", i));
            var byToken = await _store.GetAccountByTokenAsync(Name("new-tok-", i));
            var byDevice = await _store.GetAccountByDeviceIdAsync(record.DeviceId);
            Expect(byToken?.Id == record.Id && byToken.ExtraProperties["n"] == record.Username, "token of " + record.Username);
            Expect(byDevice?.Id == record.Id, "device of " + record.Username);
        }

        // Rewrites a seeded account from a copy of its own: same keys, one more property.
        async Task Touch(int i)
        {
            var k = i % Seeded;
            var seed = seeded[k];
            var copy = Record("seed-", k, seed.Id);
            copy.DeviceName = Name("round ", i);
            copy.ExtraProperties["touched"] = "yes";
            await _store.UpdateAccountAsync(copy);
        }

        // Every sixth operation rewrites a seeded account (each one at least once), the rest look one up; sign-ups
        // are spread among them.
        var tasks = new List<Task>(Rounds + NewAccounts);
        for (var i = 0; i < Rounds; i++)
        {
            var at = i;
            tasks.Add(Task.Run(() => at % 6 == 5 ? Touch(at / 6) : LookUp(at)));
            if (at % 6 == 0 && at / 6 < NewAccounts)
                tasks.Add(Task.Run(() => SignUp(at / 6)));
        }
        // A hang guard, not a speed bound: the run takes a few seconds even on a loaded machine.
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(90));

        Assert.Empty(faults);
        for (var i = 0; i < Seeded; i += 9)
        {
            var stored = await _store.GetAccountByUsernameAsync(seeded[i].Username);
            Assert.Equal("yes", stored!.ExtraProperties["touched"]);
            Assert.Equal(seeded[i].Token, stored.Token);
        }
        Assert.Equal(Name("new-", NewAccounts - 1), (await _store.GetAccountByTokenAsync(Name("new-tok-", NewAccounts - 1)))!.Username);
    }

    [Fact]
    public void Every_collection_is_made_when_the_file_opens()
    {
        // One made later by its first insert could be read half-made by a look-up.
        _store.Dispose();
        using var file = new LiteDB.LiteDatabase(_store.DatabaseFile);
        Assert.Equal(
            new[] { "accounts", "email_confirmation_codes", "extra_properties", "reset_codes" },
            file.GetCollectionNames().Order(StringComparer.Ordinal));
    }
}
