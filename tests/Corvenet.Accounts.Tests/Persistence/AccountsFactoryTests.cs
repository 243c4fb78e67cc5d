/*
 * Checks how an accessor factory picks its database name, opens the file and hands the store to a
 * registry. The naming tests call DefaultDatabaseName and OnValidate directly. The two opening
 * tests run CreateAccessors on a temporary folder, once with a free path and once with a blocked
 * one, then compare the registry with the factory's own Accessor. The nested factories only supply
 * class names, so their CreateAccessors does nothing.
 */
using Corvenet.Core;
using Corvenet.Persistence.LiteDb;
using Scalo.TestSupport;

namespace Corvenet.Accounts.Tests.Persistence;

public sealed class AccountsFactoryTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The name is cut before its second capital and lowered: AuthStoreFactory gives "auth", while
    /// Xfactory has no second capital and is kept whole as "xfactory".
    /// </summary>
    [Theory]
    [InlineData(typeof(AccountsEmbeddedDbAccessorFactory), "accounts")]
    [InlineData(typeof(AuthStoreFactory), "auth")]
    [InlineData(typeof(Xfactory), "xfactory")]
    public void An_empty_name_becomes_the_first_word_of_the_class_name(Type factory, string expected)
    {
        Assert.Equal(expected, EmbeddedDatabaseAccessorFactory.DefaultDatabaseName(factory));
    }

    [Fact]
    public void A_name_already_set_stays()
    {
        var factory = new AccountsEmbeddedDbAccessorFactory { databaseName = "players" };
        factory.OnValidate();
        Assert.Equal("players", factory.databaseName);
    }

    [Fact]
    public async Task The_factory_opens_accounts_db_in_its_folder_and_registers_the_store()
    {
        var registry = new CvnDbAccessor();
        var factory = new AccountsEmbeddedDbAccessorFactory { databaseFolder = _folder.Path, Registry = registry };

        factory.CreateAccessors();

        var store = registry.GetAccessor<IAccountsDatabaseAccessor>();
        Assert.Same(factory.Accessor, store);
        Assert.True(File.Exists(_folder.File("accounts.db")));
        var account = store!.CreateAccountInstance();
        account.Username = "kit";
        await store.InsertAccountAsync(account);
        // The store has accounts.db open, so it is closed before the test class disposes the
        // folder around it.
        store.Dispose();
    }

    [Fact]
    public void A_store_that_cannot_be_opened_is_logged_not_registered_and_fails_with_its_folder()
    {
        var registry = new CvnDbAccessor();
        // A folder where the database file should be: the store cannot open it.
        Directory.CreateDirectory(_folder.File("accounts.db"));
        var factory = new AccountsEmbeddedDbAccessorFactory { databaseFolder = _folder.Path, Registry = registry };
        var lines = new List<string>();
        LogHandler capture = (_, level, message) => { if (level == LogLevel.Error) lines.Add(message?.ToString() ?? ""); };
        // The logger is looked up by name and outlives the test, so the handler comes off in the
        // finally block even when the assertion throws. Otherwise later errors would still be
        // added to this list.
        LogManager.GetLogger("Logs").OnLogEvent += capture;
        InvalidOperationException failure;
        try { failure = Assert.Throws<InvalidOperationException>(factory.CreateAccessors); }
        finally { LogManager.GetLogger("Logs").OnLogEvent -= capture; }

        Assert.Contains("cannot be opened in " + _folder.Path, failure.Message);
        Assert.Null(registry.GetAccessor<IAccountsDatabaseAccessor>());
        Assert.Null(factory.Accessor);
        Assert.Contains("Failed to setup EmbeddedDb", lines);
    }

    private sealed class AuthStoreFactory : EmbeddedDatabaseAccessorFactory
    {
        public override void CreateAccessors() { }
    }

    private sealed class Xfactory : EmbeddedDatabaseAccessorFactory
    {
        public override void CreateAccessors() { }
    }
}
