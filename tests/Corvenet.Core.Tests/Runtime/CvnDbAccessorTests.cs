/*
 * Pins down how the CvnDbAccessor registry stores and finds database accessors. Small stub
 * accessors, which do nothing but record their disposal, are added and then looked up by concrete
 * class or by interface. Adding a second accessor of a class takes over the place of the first,
 * and registration order decides which one an interface lookup returns.
 */
using Corvenet.Core;

namespace Corvenet.Core.Tests.Runtime;

public sealed class CvnDbAccessorTests
{
    public interface IAccounts : IDatabaseAccessor
    {
    }

    public interface IProfiles : IDatabaseAccessor
    {
    }

    private class Accessor : IDatabaseAccessor
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    private sealed class FileAccounts : Accessor, IAccounts
    {
    }

    private sealed class SqlAccounts : Accessor, IAccounts
    {
    }

    private class Profiles : Accessor, IProfiles
    {
    }

    /// <summary>
    /// Deriving from Profiles makes it match lookups for Profiles and IProfiles alike, which
    /// separates an exact type match from a merely assignable one.
    /// </summary>
    private sealed class CachedProfiles : Profiles
    {
    }

    [Fact]
    public void ASecondAccessorOfOneTypeDisposesAndReplacesTheFirstInItsPlace()
    {
        var registry = new CvnDbAccessor();
        var first = new FileAccounts();
        var second = new FileAccounts();
        var other = new SqlAccounts();
        registry.AddAccessor(first);
        registry.AddAccessor(other);

        registry.AddAccessor(second);

        Assert.True(first.Disposed);
        Assert.False(second.Disposed);
        Assert.Same(second, registry.GetAccessor<FileAccounts>());
        // It took the first one's place, so it still comes before the SQL accessor.
        Assert.Same(second, registry.GetAccessor<IAccounts>());
    }

    [Fact]
    public void RegisteringTheSameAccessorAgainKeepsItAlive()
    {
        var registry = new CvnDbAccessor();
        var accessor = new FileAccounts();
        registry.AddAccessor(accessor);
        // Replacement disposes the old accessor, so the same instance must be recognised;
        // otherwise the registry would hand out a disposed one.
        registry.AddAccessor(accessor);

        Assert.False(accessor.Disposed);
        Assert.Same(accessor, registry.GetAccessor<IAccounts>());
    }

    [Fact]
    public void LookupsPreferTheExactTypeThenTheFirstMatchThenNone()
    {
        var registry = new CvnDbAccessor();
        var cached = new CachedProfiles();
        var plain = new Profiles();
        // The derived accessor goes in first, so a lookup that took the first assignable entry
        // would return cached for Profiles.
        registry.AddAccessor(cached);
        registry.AddAccessor(plain);

        Assert.Same(plain, registry.GetAccessor<Profiles>());
        Assert.Same(cached, registry.GetAccessor<IProfiles>());
        Assert.Null(registry.GetAccessor<IAccounts>());
    }
}
