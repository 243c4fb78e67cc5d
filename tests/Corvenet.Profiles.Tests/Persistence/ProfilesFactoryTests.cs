/*
 * Checks the factory that opens the embedded profiles store: OnValidate supplies the default
 * database name, and CreateAccessors opens the file in databaseFolder and registers the accessor.
 * Each test uses its own registry and temporary folder, so nothing registered here reaches another
 * test.
 */
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.LiteDb;
using Scalo.TestSupport;

namespace Corvenet.Profiles.Tests;

public sealed class ProfilesFactoryTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void An_empty_name_becomes_profiles_and_a_set_one_stays()
    {
        var factory = new ProfilesEmbeddedDbAccessorFactory();
        factory.OnValidate();
        Assert.Equal("profiles", factory.databaseName);

        var named = new ProfilesEmbeddedDbAccessorFactory { databaseName = "players" };
        named.OnValidate();
        Assert.Equal("players", named.databaseName);
    }

    [Fact]
    public async Task The_factory_opens_profiles_db_in_its_folder_and_registers_the_store()
    {
        var registry = new CvnDbAccessor();
        var factory = new ProfilesEmbeddedDbAccessorFactory { databaseFolder = _folder.Path, Registry = registry };
        // Runs without an OnValidate call or a name set, and the file is still called profiles.db.
        factory.CreateAccessors();

        var store = registry.GetAccessor<IProfilesDatabaseAccessor>();
        Assert.Same(factory.Accessor, store);
        Assert.Equal(Path.Combine(_folder.Path, "profiles.db"), factory.Accessor!.DatabaseFile);
        // Only the profiles store is registered; asking for another kind of accessor gives null.
        Assert.Null(registry.GetAccessor<IAccountsDatabaseAccessor>());

        var profile = new ObservableServerProfile("u1");
        profile.Add(new ObservableInt(1, 5));
        await store!.RestoreProfileAsync(profile);
        store.Dispose();
        Assert.True(File.Exists(Path.Combine(_folder.Path, "profiles.db")));
    }

    [Fact]
    public void A_store_that_cannot_be_opened_is_logged_twice_not_registered_and_fails_with_its_folder()
    {
        var registry = new CvnDbAccessor();
        // A directory where the database file belongs makes opening fail.
        Directory.CreateDirectory(Path.Combine(_folder.Path, "profiles.db"));
        var factory = new ProfilesEmbeddedDbAccessorFactory { databaseFolder = _folder.Path, Registry = registry };
        using var log = new LogCapture();
        var failure = Assert.Throws<InvalidOperationException>(factory.CreateAccessors);

        Assert.Contains("cannot be opened in " + _folder.Path, failure.Message);
        Assert.Null(registry.GetAccessor<IProfilesDatabaseAccessor>());
        // After the failure neither the registry nor the factory holds a store, so no caller can
        // pick up a half-opened one.
        Assert.Null(factory.Accessor);
        Assert.True(log.Has(LogLevel.Error, "Failed to setup ProfilesDatabaseAccessor"));
        // At least two errors are expected besides the exception, which itself names the folder.
        Assert.True(log.Lines.Count(l => l.Level == LogLevel.Error) >= 2);
    }
}
