using System.Collections;

namespace Corvenet.Core;

/// <summary>Walks the child nodes of an object or array.</summary>
public sealed class CvnJsonEnumerator : IEnumerator<CvnJson>
{
    private readonly CvnJson target;
    private int position = -1;

    internal CvnJsonEnumerator(CvnJson target) => this.target = target;

    /// <inheritdoc />
    public CvnJson Current => target[position]!;

    object IEnumerator.Current => Current;

    /// <inheritdoc />
    public bool MoveNext()
    {
        position++;
        return position < target.Count;
    }

    /// <inheritdoc />
    public void Reset() => position = -1;

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
