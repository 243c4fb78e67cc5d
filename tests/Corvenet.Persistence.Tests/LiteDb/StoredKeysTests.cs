/*
 * Checks the embedded accounts and profiles stores after their file is closed and opened again,
 * and while new texts are being written. Each test works on a file in its own temporary folder and
 * awaits KeysFilled before it goes on, so the look-ups run against a finished fill. The reopening
 * tests write through a first accessor, dispose it to release the file, then read through a second
 * one. The remaining tests stay with one accessor and check that renames, new addresses and
 * competing sign-ups keep the known texts right.
 */
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.LiteDb;
using Scalo.TestSupport;

namespace Corvenet.Persistence.Tests.LiteDb;

/// <summary>
/// The embedded stores answer a look-up of a text they cannot hold from memory: the texts read from the file at open
/// (in chunks, so more than one chunk's worth here) and every text written since must still be found.
/// </summary>
public sealed class StoredKeysTests : IDisposable
{
    // More than two of the fill's chunks, and not a multiple of one.
    private const int Stored = 2 * StoredKeys.FillChunk + 234;
    /// <summary>
    /// Profile properties are addressed by the 16-bit hash of their name, so saving and restoring
    /// must use this same key.
    /// </summary>
    private static readonly ushort Gold = "gold".ToUint16Hash();

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_reopened_accounts_file_finds_every_stored_account_by_each_field_and_tells_the_new_ones_apart()
    {
        // The ids are kept by index, so that every later look-up can be checked against the very
        // account that was stored, not just against any hit.
        var ids = new string[Stored];
        using (var first = new AccountsDatabaseAccessor(_folder.File("accounts")))
        {
            // All inserts are started before the first is awaited, so many writes are pending at
            // once. Awaiting them in index order still pairs each id with its own account.
            var inserts = new Task<string>[Stored];
            for (var i = 0; i < Stored; i++)
                inserts[i] = first.InsertAccountAsync(Account(first, "name-" + i, "mail-" + i + "@x.io", "device-" + i));
            for (var i = 0; i < Stored; i++)
                ids[i] = await inserts[i];
        }

        using var store = new AccountsDatabaseAccessor(_folder.File("accounts"));
        await store.KeysFilled;
        // Only meaningful after the await above: from here the store may answer a miss from
        // memory, so a text lost in the fill would show as a null below.
        Assert.True(store.MissesKnown);
        for (var i = 0; i < Stored; i++)
        {
            Assert.Equal(ids[i], (await store.FindAccountByUsernameAsync("name-" + i))?.Id);
            Assert.Equal(ids[i], (await store.FindAccountByEmailAsync("mail-" + i + "@x.io"))?.Id);
            Assert.Equal(ids[i], (await store.GetAccountByDeviceIdAsync("device-" + i))?.Id);
        }
        // The stored indexes end at Stored - 1, so this is the first device id that was never
        // written.
        Assert.Null(await store.GetAccountByDeviceIdAsync("device-" + Stored));
        // Differs from a stored name only by its capital letter and must miss, as must the address
        // with a trailing space below: texts match exactly.
        Assert.Null(await store.FindAccountByUsernameAsync("Name-0"));
        Assert.Null(await store.GetAccountByEmailAsync("mail-0@x.io "));
    }

    [Fact]
    public async Task Texts_written_after_the_file_was_read_are_found_and_still_guard_a_sign_up()
    {
        using var store = new AccountsDatabaseAccessor(_folder.File("accounts"));
        await store.KeysFilled;
        var guest = Account(store, "first-name", "", "phone");
        await store.InsertAccountAsync(guest);

        // Renamed and given an address: the new texts find it, the name it left finds nothing.
        guest.Username = "second-name";
        // The account started with an empty address, so this adds a text, while the rename above
        // replaces one.
        guest.Email = "second@x.io";
        await store.UpdateAccountAsync(guest);
        Assert.Equal(guest.Id, (await store.GetAccountByUsernameAsync("second-name"))?.Id);
        Assert.Equal(guest.Id, (await store.GetAccountByEmailAsync("second@x.io"))?.Id);
        Assert.Null(await store.GetAccountByUsernameAsync("first-name"));

        // Both refusals rest on texts that came in through the update, not through an insert:
        // first the new name, then the new address under an unused name.
        await Assert.ThrowsAsync<AccountTakenException>(() => store.InsertAccountAsync(Account(store, "second-name", "", "")));
        await Assert.ThrowsAsync<AccountTakenException>(() => store.InsertAccountAsync(Account(store, "other", "second@x.io", "")));
        // A name now free again is free.
        await store.InsertAccountAsync(Account(store, "first-name", "", ""));
    }

    [Theory]
    [InlineData("rival", "rival", "")]
    [InlineData("rival", "", "rival@x.io")]
    public async Task Of_sign_ups_of_one_name_or_address_at_once_exactly_one_is_stored_and_the_others_are_told_it_is_taken(
        string name, string otherName, string email)
    {
        using var store = new AccountsDatabaseAccessor(_folder.File("accounts"));
        await store.KeysFilled;
        var attempts = new Task<string>[16];
        for (var i = 0; i < attempts.Length; i++)
        {
            var candidate = i == 0 ? name : otherName.Length > 0 ? otherName : name + i;
            // Task.Run lets the attempts overlap on pool threads instead of starting one after
            // another on this one.
            attempts[i] = Task.Run(() => store.InsertAccountAsync(Account(store, candidate, email, "")));
        }

        // Turns each attempt into a word, so that WhenAll does not fail on the expected refusals.
        // Any other exception still fails the test.
        var outcomes = await Task.WhenAll(attempts.Select(async attempt =>
        {
            try { await attempt; return "stored"; }
            catch (AccountTakenException) { return "taken"; }
        }));

        Assert.Equal(1, outcomes.Count(o => o == "stored"));
        Assert.Equal(attempts.Length - 1, outcomes.Count(o => o == "taken"));
    }

    [Fact]
    public async Task A_reopened_profiles_file_restores_every_stored_profile_and_stores_the_first_of_a_new_user()
    {
        using (var first = new ProfilesDatabaseAccessor(_folder.File("profiles")))
        {
            var saves = new Task[Stored];
            for (var i = 0; i < Stored; i++)
            {
                var profile = Profile("user-" + i);
                // Each user gets a different value, so a profile restored from another user's data
                // would be noticed.
                profile.Get<ObservableInt>(Gold)!.Value = i;
                saves[i] = first.UpdateProfileAsync(profile);
            }
            await Task.WhenAll(saves);
        }

        using var store = new ProfilesDatabaseAccessor(_folder.File("profiles"));
        await store.KeysFilled;
        Assert.True(store.MissesKnown);
        for (var i = 0; i < Stored; i++)
        {
            // Starts at -1, which no user has stored, so a restore that finds nothing cannot pass
            // for a good one.
            var restored = Profile("user-" + i);
            await store.RestoreProfileAsync(restored);
            Assert.Equal(i, restored.Get<ObservableInt>(Gold)!.Value);
        }

        var fresh = Profile("new-user");
        fresh.Get<ObservableInt>(Gold)!.Value = 7;
        // Nothing is stored for this user yet, so the restore writes the profile's current values.
        // The second instance starts at -1 and can only get its 7 from the store.
        await store.RestoreProfileAsync(fresh);
        var again = Profile("new-user");
        await store.RestoreProfileAsync(again);
        Assert.Equal(7, again.Get<ObservableInt>(Gold)!.Value);
    }

    private static IAccountInfoData Account(IAccountsDatabaseAccessor store, string username, string email, string deviceId)
    {
        var account = store.CreateAccountInstance();
        account.Username = username;
        account.Email = email;
        account.DeviceId = deviceId;
        return account;
    }

    private static ObservableServerProfile Profile(string userId)
    {
        var profile = new ObservableServerProfile(userId);
        profile.Add(new ObservableInt(Gold, -1));
        return profile;
    }
}
