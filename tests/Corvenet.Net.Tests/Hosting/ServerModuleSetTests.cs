/*
 * Checks the order in which ServerModuleSet initializes modules, and how it looks them up, with no
 * server or scene. Small module classes stand for letters, and Build turns a text such as "A:B B"
 * into a filled set plus a log that the modules share. Each module writes its type name to that
 * log when it is initialized, so the log's content is the order the set chose. The remaining tests
 * cover duplicates, a throwing module and lookup by type.
 */
using Corvenet.Core;

namespace Corvenet.Net.Tests.Hosting;

public class ServerModuleSetTests
{
    private interface IStore;

    /// <summary>
    /// Gives S both a base class and an interface, so that a dependency can be declared on either
    /// without naming S itself.
    /// </summary>
    private abstract class StoreBase : TestModule, IStore;

    private abstract class TestModule : IBaseServerModule
    {
        public List<Type> Required { get; } = [];
        public List<Type> Optional { get; } = [];
        /// <summary>
        /// Must be set before Initialize runs, as Build does; modules created directly in a test
        /// have none and are only added or looked up.
        /// </summary>
        public List<string>? Log { get; set; }
        public bool Throws { get; set; }
        public IReadOnlyList<Type> Dependencies => Required;
        public IReadOnlyList<Type> OptionalDependencies => Optional;
        public ServerBehaviour? Server { get; set; }
        public CvnProperties Info() => new();
        public CvnJson JsonInfo() => CvnJson.EmptyObject;

        public void Initialize(IServer server)
        {
            // Throws before writing to the log, so a failed module leaves no entry and the log
            // lists only completed initializations.
            if (Throws)
                throw new InvalidOperationException("boom");
            Log!.Add(GetType().Name);
        }
    }

    private sealed class A : TestModule;
    private sealed class B : TestModule;
    private sealed class C : TestModule;
    private sealed class D : TestModule;
    private sealed class E : TestModule;
    private sealed class S : StoreBase;

    private static readonly Dictionary<char, Type> Types = new()
    {
        ['A'] = typeof(A), ['B'] = typeof(B), ['C'] = typeof(C), ['D'] = typeof(D), ['E'] = typeof(E),
        ['S'] = typeof(S), ['I'] = typeof(IStore), ['K'] = typeof(StoreBase),
    };

    /// <summary>
    /// Builds modules from a spec such as "A:B?C B": each word is a module (its letter) followed by ':X' for a
    /// required and '?X' for an optional dependency; I is an interface and K a base class that S provides.
    /// </summary>
    private static (ServerModuleSet set, List<string> log) Build(string spec)
    {
        var set = new ServerModuleSet();
        var log = new List<string>();
        foreach (var word in spec.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var module = (TestModule)Activator.CreateInstance(Types[word[0]], nonPublic: true)!;
            module.Log = log;
            // Reads the rest of the word in pairs of mark and letter. In "C:B" the pair at index 1
            // is ':' with 'B', which makes B a required dependency of C. Any mark other than ':'
            // counts as optional.
            for (var i = 1; i < word.Length; i += 2)
                (word[i] == ':' ? module.Required : module.Optional).Add(Types[word[i + 1]]);
            set.Add(module);
        }
        return (set, log);
    }

    /// <summary>
    /// Two cases show how optional links give way. In "A?C B" A waits for the absent C while B
    /// runs; the next pass gets nowhere, the optional link is dropped and A follows, giving "B A".
    /// In "A?B B:A" both wait at first, then A goes without its optional B, and B's requirement is
    /// met. A required link is never dropped, so such a cycle stays uninitialized.
    /// </summary>
    [Theory]
    [InlineData("required, added before its dependency", "A:B B", "B A", true)]
    [InlineData("chain of requirements", "A:B B:C C", "C B A", true)]
    [InlineData("optional present orders initialization", "A?C C", "C A", true)]
    [InlineData("optional present but itself waiting", "A?C C:B B", "B C A", true)]
    [InlineData("optional absent is dropped after a pass without progress", "A?C B", "B A", true)]
    [InlineData("interface dependency", "A:I S", "S A", true)]
    [InlineData("base class dependency", "A:K S", "S A", true)]
    [InlineData("missing dependency", "A:D B", "B", false)]
    [InlineData("missing dependency blocks its dependants", "E:A A:D B", "B", false)]
    [InlineData("required cycle never initializes", "A:B B:A C", "C", false)]
    [InlineData("cycle with an optional link breaks in map order", "A?B B:A", "A B", true)]
    [InlineData("optional checks resume after progress", "A?C B?C D?B", "A B D", true)]
    public void Modules_initialize_in_dependency_order(string scenario, string spec, string expectedOrder, bool allInitialized)
    {
        var (set, log) = Build(spec);

        // The server can be null here because these modules never read the argument.
        var result = set.InitializeAll(m => m.Initialize(null!));

        Assert.True(expectedOrder == string.Join(' ', log), scenario + ": got " + string.Join(' ', log));
        Assert.Equal(allInitialized, result);
        // Each module logs once, so the log's length is the expected count, and the rest must turn
        // up as uninitialized.
        Assert.Equal(log.Count, set.InitializedCount);
        Assert.Equal(set.Count - log.Count, set.GetUninitialized().Count);
    }

    [Fact]
    public void A_second_module_of_one_type_is_refused()
    {
        var set = new ServerModuleSet();
        set.Add(new A());
        var error = Assert.Throws<InvalidOperationException>(() => set.Add(new A()));
        Assert.Equal("A module already exists in the server: " + typeof(A).FullName, error.Message);
        Assert.Equal(1, set.Count);
    }

    [Fact]
    public void A_throwing_initialization_stops_the_run_and_leaves_the_module_uninitialized()
    {
        // The set keeps the order of adding, so index 1 is A. B has run by the time A throws, and
        // C, which depends on nothing, is not tried any more.
        var (set, log) = Build("B A C");
        ((TestModule)set.All[1]).Throws = true;

        Assert.Throws<InvalidOperationException>(() => set.InitializeAll(m => m.Initialize(null!)));
        Assert.Equal(["B"], log);
        Assert.False(set.IsInitialized(set.All[1]));
        Assert.False(set.IsInitialized(set.All[2]));
    }

    [Fact]
    public void GetModule_prefers_the_exact_type_then_the_first_match_in_order()
    {
        var set = new ServerModuleSet();
        var s = new S();
        var a = new A();
        set.Add(a);
        set.Add(s);

        // The module a was added first, so it wins wherever both match, as with TestModule and
        // IBaseServerModule. Only s satisfies S and IStore, and a type that nothing matches gives
        // null.
        Assert.Same(s, set.Get<S>());
        Assert.Same(s, set.Get<IStore>());
        Assert.Same(a, set.Get<TestModule>());
        Assert.Same(a, set.Get<IBaseServerModule>());
        Assert.Null(set.Get<B>());
    }
}
