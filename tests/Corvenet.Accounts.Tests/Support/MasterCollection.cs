namespace Corvenet.Accounts.Tests.Support;

/// <summary>The master host is one per process: test classes that start one run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MasterCollection
{
    public const string Name = "Master server";
}
