using System.Collections;
using Zendri.Framework.Loading;

namespace Zendri.Framework.Tests.Scenes;

/// <summary>A loadable the test drives: its steps wait a frame each until <see cref="Done"/>; progress and size text are set by hand.</summary>
internal sealed class ManualLoadable(string id) : ILoadable
{
    public bool Done;
    public float Progress;
    public string? Bytes;
    public int Runs;

    public string identifier => id;
    public bool isDone => Done;
    public float progress => Progress;
    public string? GetProgressBytesString() => Bytes;

    public IEnumerator GetEnumerator()
    {
        Runs++;
        while (!Done)
            yield return null;
    }

    public void Dispose() { }
}
