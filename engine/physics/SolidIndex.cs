namespace Scalo.Engine.Physics;

/// <summary>
/// The solid colliders sorted by the left edge of their bounds, for casts and sweeps that touch a narrow range of
/// x: a binary search skips everything to the left. Colliders wider than <see cref="WideLimit"/> (floors, long
/// walls) sit in a short list that every query scans, so the search can start one wide-limit before the range.
/// </summary>
internal sealed class SolidIndex
{
    public const float WideLimit = 16f;

    private readonly List<Collider> narrow = new();
    private readonly List<Collider> wide = new();
    private bool rebuild = true;
    private bool resort;

    public List<Collider> Wide => wide;

    public List<Collider> Narrow => narrow;

    /// <summary>Colliders came or went, or one crossed the wide limit.</summary>
    public void Invalidate() => rebuild = true;

    /// <summary>Colliders may have moved.</summary>
    public void Moved() => resort = true;

    public void Refresh(List<Collider> solids)
    {
        if (rebuild)
        {
            rebuild = false;
            resort = true;
            narrow.Clear();
            wide.Clear();
            for (int i = 0; i < solids.Count; i++)
            {
                var c = solids[i];
                (c.Shape.Max.X - c.Shape.Min.X > WideLimit ? wide : narrow).Add(c);
            }
        }
        if (!resort)
            return;
        resort = false;
        // Insertion sort: between two queries most colliders keep their place.
        for (int i = 1; i < narrow.Count; i++)
        {
            var item = narrow[i];
            float x = item.Shape.Min.X;
            int j = i - 1;
            while (j >= 0 && narrow[j].Shape.Min.X > x)
            {
                narrow[j + 1] = narrow[j];
                j--;
            }
            narrow[j + 1] = item;
        }
    }

    /// <summary>The first index of <see cref="Narrow"/> that may overlap x from <paramref name="minX"/> on.</summary>
    public int First(float minX)
    {
        float from = minX - WideLimit;
        int lo = 0, hi = narrow.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (narrow[mid].Shape.Min.X < from) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
