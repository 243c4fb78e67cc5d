namespace Corvenet.NameGen.Tests;

/// <summary>Hands out fixed indices in order and records the list size each draw asked for.</summary>
internal sealed class ScriptedIndexSource(params int[] indices) : IRandomIndexSource
{
    private int _next;

    public List<int> Counts { get; } = new();

    public int NextIndex(int count)
    {
        Counts.Add(count);
        return indices[_next++];
    }
}
