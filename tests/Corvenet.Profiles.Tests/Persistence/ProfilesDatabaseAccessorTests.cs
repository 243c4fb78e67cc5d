/*
 * Checks the file-backed profile store by writing with one ProfilesDatabaseAccessor and reading
 * with another, or with a new profile on the same one. A restore overwrites the given profile's
 * values with the stored ones, matched by key, or stores the profile's own values when the user
 * has no record yet; an update replaces what is stored. Distinct starting values in Fresh tell the
 * two outcomes apart. An accessor must be disposed before the same file is reopened, as the tests
 * here do.
 */
using Corvenet.Accounts;
using Corvenet.Persistence.LiteDb;
using Scalo.TestSupport;

namespace Corvenet.Profiles.Tests;

public class ProfilesDatabaseAccessorTests : IDisposable
{
    /// <summary>
    /// Extra is the key that the restart test saves and then leaves out of the restoring profile.
    /// </summary>
    private const ushort Gold = 0xE08F, Name = 0xBCA2, Items = 0xCC75, Extra = 0x7777;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own folder
    /// and may reuse the name "profiles".
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Builds an unsaved profile whose arguments are its defaults. Tests pass values that differ
    /// from the stored ones, so a restore that changed nothing would show.
    /// </summary>
    private static ObservableServerProfile Fresh(string userId, int gold = 0, string name = "guest", bool withExtra = false)
    {
        var profile = new ObservableServerProfile(userId);
        profile.Add(new ObservableInt(Gold, gold));
        profile.Add(new ObservableString(Name, name));
        profile.Add(new ObservableListString(Items, new List<string?> { "default-hat" }));
        if (withExtra)
            profile.Add(new ObservableInt(Extra, 1));
        return profile;
    }

    private static int GoldOf(ObservableProfile p) => p.Get<ObservableInt>(Gold)!.Value;

    [Fact]
    public async Task First_restore_keeps_the_defaults_and_stores_them()
    {
        var db = _folder.File("profiles");
        using (var store = new ProfilesDatabaseAccessor(db))
        {
            var profile = Fresh("u1", gold: 10, name: "Zo");
            await store.RestoreProfileAsync(profile);
            Assert.Equal(10, GoldOf(profile));
            Assert.Equal("Zo", profile.Get<ObservableString>(Name)!.Value);
            Assert.True(File.Exists(store.DatabaseFile));
        }

        using (var reopened = new ProfilesDatabaseAccessor(db))
        {
            // Gold 0 and "other" differ from what the first restore stored, so 10 and "Zo" can
            // only come from the file.
            var later = Fresh("u1", gold: 0, name: "other");
            await reopened.RestoreProfileAsync(later);
            Assert.Equal(10, GoldOf(later));
            Assert.Equal("Zo", later.Get<ObservableString>(Name)!.Value);
        }
    }

    [Fact]
    public async Task Updated_values_survive_a_restart_and_keys_are_matched_by_key()
    {
        var db = _folder.File("profiles");
        using (var store = new ProfilesDatabaseAccessor(db))
        {
            var profile = Fresh("u1", withExtra: true);
            await store.RestoreProfileAsync(profile);
            profile.Get<ObservableInt>(Gold)!.Value = 250;
            profile.Get<ObservableListString>(Items)!.Add("boots");
            profile.Get<ObservableInt>(Extra)!.Value = 9;
            await store.UpdateProfileAsync(profile);

            await store.UpdateProfileAsync(Fresh("u2", gold: 7));
        }

        using var reopened = new ProfilesDatabaseAccessor(db);
        // A stored key the new profile lacks (Extra) is skipped; the others take the stored values.
        var back = new ObservableServerProfile("u1");
        back.Add(new ObservableInt(Gold));
        back.Add(new ObservableListString(Items));
        back.Add(new ObservableLong(0x1111, 42)); // never stored: keeps its default
        await reopened.RestoreProfileAsync(back);
        Assert.Equal(250, GoldOf(back));
        Assert.Equal(new[] { "default-hat", "boots" }, back.Get<ObservableListString>(Items)!.Value);
        Assert.Equal(42, back.Get<ObservableLong>(0x1111)!.Value);
        // Three properties were added and three remain: the stored values for Extra and Name did
        // not create properties of their own.
        Assert.Equal(3, back.Count);

        var other = Fresh("u2");
        await reopened.RestoreProfileAsync(other);
        Assert.Equal(7, GoldOf(other));
    }

    [Fact]
    public async Task User_ids_are_compared_exactly()
    {
        using var store = new ProfilesDatabaseAccessor(_folder.File("profiles"));
        await store.UpdateProfileAsync(Fresh("Abc", gold: 1));
        // Differs from the saved id in case only. A match would bring back 1; keeping its own 2
        // shows that the user counted as new.
        var lower = Fresh("abc", gold: 2);
        await store.RestoreProfileAsync(lower);
        Assert.Equal(2, GoldOf(lower));
    }

    [Fact]
    public async Task First_restores_and_a_save_at_the_same_moment_neither_fail_nor_lose_the_save()
    {
        using var store = new ProfilesDatabaseAccessor(_folder.File("profiles"));
        for (var round = 0; round < 20; round++)
        {
            // A new user each round, so every round races over a record that does not exist yet.
            var user = "race-" + round;
            var saved = Fresh(user, gold: 500);
            var tasks = new List<Task> { Task.Run(() => store.UpdateProfileAsync(saved)) };
            for (var i = 0; i < 4; i++)
                tasks.Add(Task.Run(() => store.RestoreProfileAsync(Fresh(user, gold: 1))));
            await Task.WhenAll(tasks);

            var check = Fresh(user);
            await store.RestoreProfileAsync(check);
            // Holds for either order: a restore that comes first stores 1 and the save replaces
            // it, while one that comes after the save reads 500 and stores nothing.
            Assert.Equal(500, GoldOf(check));
        }
    }

    [Fact]
    public async Task After_dispose_operations_complete_without_effect()
    {
        var db = _folder.File("profiles");
        var store = new ProfilesDatabaseAccessor(db);
        await store.UpdateProfileAsync(Fresh("u1", gold: 3));
        store.Dispose();
        // Disposing twice must be harmless.
        store.Dispose();

        var profile = Fresh("u1", gold: 99);
        await store.RestoreProfileAsync(profile);
        await store.UpdateProfileAsync(Fresh("u1", gold: 1000));
        // The stored 3 was not read, so the profile keeps its 99; reopening below shows that the
        // late update to 1000 was not written either.
        Assert.Equal(99, GoldOf(profile));

        using var reopened = new ProfilesDatabaseAccessor(db);
        var check = Fresh("u1");
        await reopened.RestoreProfileAsync(check);
        Assert.Equal(3, GoldOf(check));
    }

    [Fact]
    public async Task A_stored_form_that_does_not_read_fails_the_restore()
    {
        using var store = new ProfilesDatabaseAccessor(_folder.File("profiles"));
        // Saved by a profile whose "gold" was a text: the int property cannot read one byte.
        var odd = new ObservableServerProfile("u1");
        // Same key as the int property but a payload of one byte, where an int entry takes four.
        odd.Add(new ObservableString(Gold, "x"));
        await store.UpdateProfileAsync(odd);
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => store.RestoreProfileAsync(Fresh("u1")));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_fails_construction()
    {
        var db = _folder.File("profiles");
        // A directory under the database file's own name makes opening it fail, since the accessor
        // appends ".db" to the path it is given.
        Directory.CreateDirectory(db + ".db");
        Assert.ThrowsAny<Exception>(() => new ProfilesDatabaseAccessor(db));
        Assert.Throws<ArgumentException>(() => new ProfilesDatabaseAccessor(""));
    }
}
