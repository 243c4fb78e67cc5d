using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Persistence.Tests.Backends;

/// <summary>
/// One storage back end the shared suites run against: it opens the accounts and profiles accessors directly
/// and makes the factory components a master holds. Everything it opens lives in storage of its own (a temp
/// folder, a fresh database) and is closed on dispose.
/// </summary>
public abstract class StoreBackend : IDisposable
{
    private readonly List<IDisposable> _opened = new();

    public abstract string Name { get; }

    /// <summary>Whether the accounts store records a sign-in's time (the document database's stamps none).</summary>
    public virtual bool StampsSignIns => true;

    public IAccountsDatabaseAccessor OpenAccounts() => Track(CreateAccounts());

    public IProfilesDatabaseAccessor OpenProfiles() => Track(CreateProfiles());

    /// <summary>A factory component building this back end's accounts accessor into <paramref name="registry"/>.</summary>
    public abstract DatabaseAccessorFactory AccountsFactory(CvnDbAccessor registry);

    /// <summary>A factory component building this back end's profiles accessor into <paramref name="registry"/>.</summary>
    public abstract DatabaseAccessorFactory ProfilesFactory(CvnDbAccessor registry);

    protected abstract IAccountsDatabaseAccessor CreateAccounts();

    protected abstract IProfilesDatabaseAccessor CreateProfiles();

    private T Track<T>(T accessor) where T : IDisposable
    {
        lock (_opened)
            _opened.Add(accessor);
        return accessor;
    }

    public virtual void Dispose()
    {
        lock (_opened)
        {
            foreach (var accessor in _opened)
                accessor.Dispose();
            _opened.Clear();
        }
    }

    public override string ToString() => Name;
}
