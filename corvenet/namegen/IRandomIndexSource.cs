namespace Corvenet.NameGen;

/// <summary>Where the generator takes its random list indices from; tests script it.</summary>
internal interface IRandomIndexSource
{
    /// <summary>A uniformly distributed integer r with 0 &lt;= r &lt; <paramref name="count"/>.</summary>
    int NextIndex(int count);
}
