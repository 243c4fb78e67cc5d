using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.DocumentDb;
using Corvenet.Persistence.Tests.Backends;
using Corvenet.Persistence.Tests.Sql;
using Corvenet.Persistence.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Persistence.Tests.DocumentDb;

/// <summary>The client factory's settings and switch, and the two accessor factories built on it.</summary>
[Collection(FactoryLogCollection.Name)]
public sealed class DocumentDbFactoryTests
{
    public static TheoryData<string[], string, string, string, string> SettingCases => new()
    {
        // switches, defaultConnectionString, databaseName -> connection string in use, database
        { [], DocumentDbClientFactory.DefaultConnectionString, "corvenet", "mongodb://localhost:27017", "corvenet" },
        { [], "", "", "mongodb://localhost:27017", "corvenet" },
        { [], "mongodb://db.internal:27018", "games", "mongodb://db.internal:27018", "games" },
        { ["-cvnDatabaseConfiguration", "mongodb://10.0.0.5:27019"], "mongodb://db.internal:27018", "games", "mongodb://10.0.0.5:27019", "games" },
    };

    [Theory]
    [MemberData(nameof(SettingCases))]
    public void The_switch_overrides_the_default_string_empty_settings_come_back_and_the_name_is_the_settings_alone(
        string[] switches, string defaultConnectionString, string databaseName, string connection, string database)
    {
        var factory = new DocumentDbClientFactory
        {
            defaultConnectionString = defaultConnectionString,
            databaseName = databaseName,
            Switches = TestSwitches.Of(switches),
        };

        using var client = factory.Client;

        Assert.Equal((connection, database), (factory.ConnectionString, factory.Database));
    }

    [Theory]
    [InlineData(true, typeof(Corvenet.Persistence.DocumentDb.ProfilesDatabaseAccessor))]
    [InlineData(false, typeof(ProfilesDocumentDatabaseAccessor))]
    public void Both_factories_register_their_accessor_on_one_client_in_the_chosen_profile_form(bool bytes, Type profilesForm)
    {
        using var backend = new DocumentDbBackend();
        var registry = new CvnDbAccessor();
        var client = backend.ClientFactory();
        var accounts = new Corvenet.Persistence.DocumentDb.AccountsDatabaseAccessorFactory { documentDbClientFactory = client, Registry = registry };
        var profiles = new Corvenet.Persistence.DocumentDb.ProfilesDatabaseAccessorFactory
        {
            documentDbClientFactory = client, saveDataAsBytes = bytes, Registry = registry,
        };

        accounts.CreateAccessors();
        profiles.CreateAccessors();

        var accountsAccessor = Assert.IsType<Corvenet.Persistence.DocumentDb.AccountsDatabaseAccessor>(registry.GetAccessor<IAccountsDatabaseAccessor>());
        Assert.Equal("AccountsDatabaseAccessorFactory", accountsAccessor.Logger?.Name);
        Assert.Same(client.Client, accountsAccessor.Client);
        Assert.IsType(profilesForm, registry.GetAccessor<IProfilesDatabaseAccessor>());
        Assert.Equal(["accounts", "emailConfirmationCodes", "profiles", "resetCodes"], backend.StandIn!.Data.CollectionNames("corvenet"));
    }

    public static TheoryData<string, string> FailingSetups => new()
    {
        { "accounts", "no client factory" },
        { "profiles", "no client factory" },
        { "accounts", "unreadable string" },
        { "accounts", "unreachable" },
        { "profiles", "unreachable" },
    };

    [Theory]
    [MemberData(nameof(FailingSetups))]
    public void A_store_that_cannot_be_set_up_logs_the_failure_registers_nothing_and_fails_the_caller(string which, string fault)
    {
        var password = UnreachableDocumentDbBackend.Password;
        var registry = new CvnDbAccessor();
        DocumentDbClientFactory? client = fault == "no client factory" ? null : new DocumentDbClientFactory
        {
            defaultConnectionString = fault == "unreadable string"
                ? $"mongodb://scalo:{password}@127.0.0.1:not-a-port/"
                : UnreachableDocumentDbBackend.ConnectionStringTo(LoopbackPort.Free()),
            Switches = TestSwitches.None(),
        };
        DocumentDbAccessorFactory factory = which == "accounts"
            ? new Corvenet.Persistence.DocumentDb.AccountsDatabaseAccessorFactory { documentDbClientFactory = client, Registry = registry }
            : new Corvenet.Persistence.DocumentDb.ProfilesDatabaseAccessorFactory { documentDbClientFactory = client, Registry = registry };
        using var log = LogRecorder.Named(factory.GetType().Name);

        var error = Assert.Throws<InvalidOperationException>(factory.CreateAccessors);

        Assert.Equal("Failed to setup DocumentDb", log.Errors[0]);
        Assert.Equal(2, log.Errors.Count);
        Assert.DoesNotContain(password, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, line => line.Text.Contains(password, StringComparison.Ordinal));
        Assert.Null(registry.GetAccessor<IAccountsDatabaseAccessor>());
        Assert.Null(registry.GetAccessor<IProfilesDatabaseAccessor>());
        if (fault == "unreachable")
            client!.Client.Dispose();
    }
}
