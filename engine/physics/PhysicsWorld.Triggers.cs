using System.Numerics;
using Jitter2.Collision;

namespace Scalo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum TriggerEvent : byte { Enter, Stay, Exit }

    // The overlapping pairs with the shape versions both colliders had when the overlap was last tested.
    private Dictionary<long, (Collider Trigger, Collider Other, int TriggerShape, int OtherShape)> pairs = new();
    private Dictionary<long, (Collider Trigger, Collider Other, int TriggerShape, int OtherShape)> nextPairs = new();
    private readonly List<(Collider Trigger, Collider Other, TriggerEvent Kind)> events = new();
    private readonly List<Collider> sweepOrder = new();
    private readonly List<Component> listeners = new();
    private int sweepAxis; // 0, 1, 2: x, y, z

    /// <summary>Number of trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => pairs.Count;

    // Finds every trigger-solid overlap the layer matrix allows (sort and sweep along the axis the colliders spread
    // most along, then an exact convex test), compares with the last step's pairs and tells both objects of each
    // pair that began, stayed or ended.
    private void UpdateTriggers()
    {
        SortForSweep();
        nextPairs.Clear();
        events.Clear();
        int n = sweepOrder.Count;
        int axis = sweepAxis;
        for (int i = 0; i < n; i++)
        {
            var a = sweepOrder[i];
            float high = a.Shape.Max[axis];
            for (int j = i + 1; j < n; j++)
            {
                var b = sweepOrder[j];
                if (b.Shape.Min[axis] > high)
                    break;
                if (a.IsSolid == b.IsSolid)
                    continue; // solids meet through the simulation; triggers ignore triggers
                var trigger = a.IsSolid ? b : a;
                var other = a.IsSolid ? a : b;
                if (!BoxesOverlap(trigger, other) || !LayersMeet(trigger.GameObject.Layer, other.GameObject.Layer))
                    continue;
                if (trigger.Body is not null && trigger.Body == other.Body)
                    continue;
                long key = ((long)trigger.Id << 32) | (uint)other.Id;
                // A pair that overlapped and where neither shape changed since still overlaps: most pairs are a
                // still volume around still scenery, and this skips their exact test.
                bool unchanged = pairs.TryGetValue(key, out var last) && last.TriggerShape == trigger.ShapeVersion && last.OtherShape == other.ShapeVersion;
                if (!unchanged && !ShapesOverlap(trigger, other))
                    continue;
                nextPairs[key] = (trigger, other, trigger.ShapeVersion, other.ShapeVersion);
                events.Add((trigger, other, pairs.Remove(key) ? TriggerEvent.Stay : TriggerEvent.Enter));
            }
        }
        // What is left of the last step's pairs ended: apart, switched off or destroyed.
        foreach (var p in pairs.Values)
            events.Add((p.Trigger, p.Other, TriggerEvent.Exit));
        (pairs, nextPairs) = (nextPairs, pairs);
        nextPairs.Clear();

        for (int i = 0; i < events.Count; i++)
        {
            var (trigger, other, kind) = events[i];
            Tell(trigger, other, kind);
            Tell(other, trigger, kind);
        }
        events.Clear();
    }

    // Keeps the sweep list sorted by the low edge along the sweep axis, which is chosen again whenever the list is
    // rebuilt.
    private void SortForSweep()
    {
        bool rebuild = sweepOrder.Count != colliders.Count || structureChanged;
        for (int i = 0; !rebuild && i < sweepOrder.Count; i++)
            rebuild = sweepOrder[i].WorldIndex < 0;
        if (rebuild)
        {
            sweepOrder.Clear();
            sweepOrder.AddRange(colliders);
            sweepAxis = SpreadAxis(sweepOrder, sweepAxis);
        }
        SolidIndex.SortByLowEdge(sweepOrder, sweepAxis);
    }

    // The axis along which the colliders' centres spread most: a course laid out along z sweeps along z, so that
    // only neighbours along the course are compared. The current axis is kept unless another spreads clearly more,
    // as every change of axis costs a full re-sort.
    private static int SpreadAxis(List<Collider> list, int current)
    {
        int n = list.Count;
        if (n < 2)
            return current;
        var sum = Vector3.Zero;
        for (int i = 0; i < n; i++)
            sum += (list[i].Shape.Min + list[i].Shape.Max) * 0.5f;
        var mean = sum / n;
        var spread = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var d = (list[i].Shape.Min + list[i].Shape.Max) * 0.5f - mean;
            spread += d * d;
        }
        int best = current;
        for (int k = 0; k < 3; k++)
            if (spread[k] > spread[best] * 1.5f)
                best = k;
        return best;
    }

    private static bool BoxesOverlap(Collider a, Collider b)
    {
        ref readonly var s = ref a.Shape;
        ref readonly var t = ref b.Shape;
        return s.Min.Y <= t.Max.Y && s.Max.Y >= t.Min.Y && s.Min.Z <= t.Max.Z && s.Max.Z >= t.Min.Z && s.Min.X <= t.Max.X && s.Max.X >= t.Min.X;
    }

    private static bool ShapesOverlap(Collider a, Collider b)
    {
        ref readonly var s = ref a.Shape;
        ref readonly var t = ref b.Shape;
        if (s.Kind == ShapeKind.Sphere)
            return t.DistanceTo(s.Center) <= s.Radius;
        if (t.Kind == ShapeKind.Sphere)
            return s.DistanceTo(t.Center) <= t.Radius;
        var sa = new ShapeSupport(s);
        var sb = new ShapeSupport(t);
        return NarrowPhase.Overlap(sa, sb, s.Rotation.ToJ(), t.Rotation.ToJ(), s.Center.ToJ(), t.Center.ToJ());
    }

    // The listeners of a collider's object (and of its body's object): enter and stay reach enabled ones; an exit
    // reaches every one not destroyed, so that overlap counts kept by switched-off components come back down.
    private void Tell(Collider self, Collider other, TriggerEvent kind)
    {
        if (self.IsDestroyed && self.GameObjectOrNull is null)
            return;
        var go = self.GameObjectOrNull;
        if (go is null || go.IsDestroyed)
            return;
        listeners.Clear();
        if (self.Listeners.Any(go))
            Collect(go, kind);
        var body = self.Body;
        var bodyObject = body?.GameObjectOrNull;
        if (bodyObject is not null && bodyObject != go && !bodyObject.IsDestroyed && body!.Listeners.Any(bodyObject))
            Collect(bodyObject, kind);
        if (listeners.Count == 0)
            return;
        for (int i = 0; i < listeners.Count; i++)
        {
            var l = (ITriggerListener)listeners[i];
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: l.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay: l.OnTriggerStay(other); break;
                    default: l.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                host.Log.Exception(e, $"{listeners[i].GetType().Name} on '{listeners[i].Name}' failed in OnTrigger{kind}");
            }
        }
        listeners.Clear();
    }

    private void Collect(GameObject go, TriggerEvent kind)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ITriggerListener || c.IsDestroyed)
                continue;
            if (kind != TriggerEvent.Exit && !c.IsActiveAndEnabled)
                continue;
            listeners.Add(c);
        }
    }
}
