using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.Sql;
using Corvenet.Persistence.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Persistence.Tests.Backends;

/// <summary>The SQL factories pointed at a database that cannot be reached or opened.</summary>
public sealed class UnreachableSqlBackend : StoreBackend
{
    public const string Password = "Pw-unreachable-7c1";

    private readonly TempFolder _folder = new();
    private readonly string _kind;

    /// <param name="kind">"MySql": a port nothing listens on; "Sqlite": a file below a regular file, where no folder can be made.</param>
    public UnreachableSqlBackend(string kind)
    {
        _kind = kind;
        if (kind == "MySql")
        {
            Configuration = new SqlConnectionConfiguration(
                $"Server=127.0.0.1;Port={LoopbackPort.Free()};Database=corvenet;Uid=scalo;Pwd={Password};Connection Timeout=3;",
                SqlDataProvider.MySql);
        }
        else
        {
            File.WriteAllText(_folder.File("blocker"), "not a folder");
            Configuration = new SqlConnectionConfiguration("Data Source=" + Path.Combine(_folder.File("blocker"), "scalo.db"),
                SqlDataProvider.Sqlite);
        }
    }

    public override string Name => "unreachable " + _kind;

    public SqlConnectionConfiguration Configuration { get; }

    public override DatabaseAccessorFactory AccountsFactory(CvnDbAccessor registry) =>
        SqlBackend.Configure(new AccountsDatabaseAccessorFactory(), Configuration, registry);

    public override DatabaseAccessorFactory ProfilesFactory(CvnDbAccessor registry) =>
        SqlBackend.Configure(new ProfilesDatabaseAccessorFactory(), Configuration, registry);

    protected override IAccountsDatabaseAccessor CreateAccounts() => new AccountsDatabaseAccessor(Configuration);

    protected override IProfilesDatabaseAccessor CreateProfiles() => new ProfilesDatabaseAccessor(Configuration);

    public override void Dispose()
    {
        base.Dispose();
        _folder.Dispose();
    }
}
