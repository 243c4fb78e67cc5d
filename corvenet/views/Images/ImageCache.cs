using Scalo.Engine.Rendering;

namespace Corvenet.Views;

/// <summary>
/// The downloaded pictures by address (exactly as given, case-sensitive), the most recently used kept: past
/// <see cref="Capacity"/> the least recently used goes, so that a process showing many avatars does not keep every
/// one of them for its whole life.
/// </summary>
public sealed class ImageCache
{
    /// <summary>How many pictures the shared cache keeps.</summary>
    public const int DefaultCapacity = 64;

    private readonly object gate = new();
    private readonly Dictionary<string, LinkedListNode<(string Url, Sprite Sprite)>> byUrl = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Url, Sprite Sprite)> order = new(); // most recently used first

    /// <summary>A cache keeping at most <paramref name="capacity"/> pictures.</summary>
    public ImageCache(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    /// <summary>The most pictures kept.</summary>
    public int Capacity { get; }

    /// <summary>How many pictures it holds.</summary>
    public int Count
    {
        get { lock (gate) return byUrl.Count; }
    }

    /// <summary>The picture of <paramref name="url"/>, which then counts as the most recently used.</summary>
    public bool TryGet(string url, out Sprite sprite)
    {
        lock (gate)
        {
            if (byUrl.TryGetValue(url, out var node))
            {
                order.Remove(node);
                order.AddFirst(node);
                sprite = node.Value.Sprite;
                return true;
            }
        }
        sprite = null!;
        return false;
    }

    /// <summary>Whether <paramref name="url"/> is held, without touching its place.</summary>
    public bool Contains(string url)
    {
        lock (gate) return byUrl.ContainsKey(url);
    }

    /// <summary>Keeps <paramref name="sprite"/> for <paramref name="url"/> unless it holds that address already (the first stays).</summary>
    public void Add(string url, Sprite sprite)
    {
        lock (gate)
        {
            if (byUrl.ContainsKey(url))
                return;
            byUrl[url] = order.AddFirst((url, sprite));
            while (byUrl.Count > Capacity)
            {
                var last = order.Last!;
                order.RemoveLast();
                byUrl.Remove(last.Value.Url);
            }
        }
    }
}
