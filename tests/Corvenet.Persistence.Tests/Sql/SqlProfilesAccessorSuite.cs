/*
 * Checks how the SQL profiles accessor lays out a profile as rows and reads it back, on SQLite and
 * MariaDB through the two sealed classes at the end. Every test gets a new backend and a store
 * whose errors go to a recorder. Rows are read or planted with plain SQL beside the accessor, so
 * its saving and its restoring can be judged separately. The failure tests cover one unreadable
 * row and a missing table.
 */
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.Sql;
using Corvenet.Persistence.Tests.Backends;
using Corvenet.Persistence.Tests.Support;

namespace Corvenet.Persistence.Tests.Sql;

/// <summary>The rows of the SQL profiles table and how a restore treats rows it cannot use.</summary>
public abstract class SqlProfilesAccessorSuite<TBackend> : IDisposable where TBackend : SqlBackend, new()
{
    private static readonly ushort Gold = "gold".ToUint16Hash();

    private readonly TBackend _backend = new();
    private readonly ProfilesDatabaseAccessor _store;
    private readonly LogRecorder _log = LogRecorder.Fresh();

    protected SqlProfilesAccessorSuite()
    {
        _store = (ProfilesDatabaseAccessor)_backend.OpenProfiles();
        _store.Logger = _log.Logger;
    }

    public void Dispose()
    {
        _log.Dispose();
        _backend.Dispose();
    }

    /// <summary>
    /// The tests expect each pair as key=value, such as gold=7. The ordering by key makes the list
    /// comparable as a whole.
    /// </summary>
    private List<string> Rows(string userId) =>
        _backend.QueryPairs("SELECT property_key, property_value FROM profiles WHERE account_id = @p0 ORDER BY property_key", userId);

    /// <summary>A 16-bit key no name was hashed into in this process.</summary>
    private static ushort UnnamedKey()
    {
        // For a hash without a known name, FromHash gives the key's decimal digits. The search
        // counts down from 65000 and takes the first key answered that way, so a name hashed
        // elsewhere in the process cannot spoil the test.
        for (ushort key = 65000; ; key--)
        {
            if (StringExtensions.FromHash(key) == key.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return key;
        }
    }

    [SkippableFact]
    public async Task Each_property_is_one_row_under_its_name_or_else_its_decimal_key_holding_its_compact_json()
    {
        var unnamed = UnnamedKey();
        var profile = new ObservableServerProfile("u-rows");
        profile.Add(new ObservableInt(Gold, 7));
        profile.Add(new ObservableListString(unnamed, ["a", "b"]));
        // Texts SQLite would turn into numbers in a column of numeric affinity (1000, 1.5).
        profile.Add(new RawJsonProperty("exponent".ToUint16Hash(), "1e3"));
        profile.Add(new RawJsonProperty("trailing".ToUint16Hash(), "1.50"));

        await _store.UpdateProfileAsync(profile);

        // The unnamed key comes first because digits sort before letters. The numbers must keep
        // their exact spelling, 1e3 and 1.50.
        Assert.Equal(
            [unnamed + "=[\"a\",\"b\"]", "exponent=1e3", "gold=7", "trailing=1.50"],
            Rows("u-rows"));
        // A new profile with an empty list under the same key, so the items can only come from the
        // row with the decimal name.
        var restored = new ObservableServerProfile("u-rows");
        restored.Add(new ObservableListString(unnamed));
        await _store.RestoreProfileAsync(restored);
        Assert.Equal(["a", "b"], restored.Get<ObservableListString>(unnamed)!.Value);
    }

    [SkippableFact]
    public async Task Rows_of_unknown_keys_are_skipped_and_a_row_its_property_cannot_read_is_logged_without_stopping_the_rest()
    {
        // Three cases in one profile: a value its property refuses, a key the profile does not
        // have, and a good row that must still be applied.
        foreach (var (key, value) in new[] { ("a_picky", "\"explode\""), ("m_unknown", "5"), ("z_gold", "7") })
            _backend.Execute("INSERT INTO profiles (account_id, property_key, property_value) VALUES (@p0, @p1, @p2)", "u-bad", key, value);
        var profile = new ObservableServerProfile("u-bad");
        // Holds a value of its own, which must survive the failed read.
        profile.Add(new RawJsonProperty("a_picky".ToUint16Hash(), "\"kept\""));
        profile.Add(new ObservableInt("z_gold".ToUint16Hash(), 100));

        await _store.RestoreProfileAsync(profile);

        Assert.Equal(7, profile.Get<ObservableInt>("z_gold".ToUint16Hash())!.Value);
        Assert.Equal("\"kept\"", profile.Get<RawJsonProperty>("a_picky".ToUint16Hash())!.Value);
        // One error in all, naming the refused row: the unknown key is passed over without being
        // logged.
        Assert.Contains("a_picky", Assert.Single(_log.Errors));
    }

    [SkippableFact]
    public async Task A_save_and_a_restore_the_database_cannot_carry_out_fail_their_task_and_log_it()
    {
        // The store is already open, so the missing table is met by the save and the restore
        // themselves.
        _backend.Execute("DROP TABLE profiles");
        var profile = new ObservableServerProfile("u-gone");
        profile.Add(new ObservableInt(Gold, 1));

        await Assert.ThrowsAnyAsync<Exception>(() => _store.UpdateProfileAsync(profile));
        await Assert.ThrowsAnyAsync<Exception>(() => _store.RestoreProfileAsync(profile));

        // One error for each of the two calls. The failed restore also leaves the value in memory
        // at 1.
        Assert.Equal(2, _log.Errors.Count);
        Assert.Equal(1, profile.Get<ObservableInt>(Gold)!.Value);
    }
}

public sealed class SqliteProfilesAccessorTests : SqlProfilesAccessorSuite<SqliteBackend>;

public sealed class MariaDbProfilesAccessorTests : SqlProfilesAccessorSuite<MariaDbBackend>;
