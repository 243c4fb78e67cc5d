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
        SortByLowEdge(narrow, 0);
    }

    /// <summary>
    /// Sorts by the low edge of the bounds along <paramref name="axis"/> (0, 1, 2: x, y, z): an insertion sort, as
    /// most colliders keep their place between calls.
    /// </summary>
    public static void SortByLowEdge(List<Collider> list, int axis)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float low = item.Shape.Min[axis];
            int j = i - 1;
            while (j >= 0 && list[j].Shape.Min[axis] > low)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the solids whose bounds overlap the box, wide ones first, leaving out
    /// <paramref name="self"/> and those the layer matrix keeps from it.
    /// </summary>
    public void Gather(PhysicsWorld world, Collider self, System.Numerics.Vector3 min, System.Numerics.Vector3 max, List<Collider> into)
    {
        int layer = self.GameObject.Layer;
        for (int i = 0; i < wide.Count; i++)
            Consider(world, wide[i], self, layer, min, max, into);
        for (int i = First(min.X); i < narrow.Count && narrow[i].Shape.Min.X <= max.X; i++)
            Consider(world, narrow[i], self, layer, min, max, into);
    }

    private static void Consider(PhysicsWorld world, Collider c, Collider self, int layer, System.Numerics.Vector3 min, System.Numerics.Vector3 max, List<Collider> into)
    {
        if (c == self || !world.LayersMeet(layer, c.GameObject.Layer))
            return;
        ref readonly var s = ref c.Shape;
        if (s.Max.X < min.X || s.Min.X > max.X || s.Max.Y < min.Y || s.Min.Y > max.Y || s.Max.Z < min.Z || s.Min.Z > max.Z)
            return;
        into.Add(c);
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
