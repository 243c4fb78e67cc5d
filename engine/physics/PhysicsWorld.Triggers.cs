using Jitter2.Collision;

namespace Scalo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum TriggerEvent : byte { Enter, Stay, Exit }

    private Dictionary<long, (Collider Trigger, Collider Other)> pairs = new();
    private Dictionary<long, (Collider Trigger, Collider Other)> nextPairs = new();
    private readonly List<(Collider Trigger, Collider Other, TriggerEvent Kind)> events = new();
    private readonly List<Collider> sweepOrder = new();
    private readonly List<Component> listeners = new();

    /// <summary>Number of trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => pairs.Count;

    // Finds every trigger-solid overlap the layer matrix allows (sort and sweep along x, then an exact convex test),
    // compares with the last step's pairs and tells both objects of each pair that began, stayed or ended.
    private void UpdateTriggers()
    {
        SortForSweep();
        nextPairs.Clear();
        events.Clear();
        int n = sweepOrder.Count;
        for (int i = 0; i < n; i++)
        {
            var a = sweepOrder[i];
            float maxX = a.Shape.Max.X;
            for (int j = i + 1; j < n; j++)
            {
                var b = sweepOrder[j];
                if (b.Shape.Min.X > maxX)
                    break;
                if (a.IsSolid == b.IsSolid)
                    continue; // solids meet through the simulation; triggers ignore triggers
                var trigger = a.IsSolid ? b : a;
                var other = a.IsSolid ? a : b;
                if (!BoxesOverlap(trigger, other) || !LayersMeet(trigger.GameObject.Layer, other.GameObject.Layer))
                    continue;
                if (trigger.Body is not null && trigger.Body == other.Body)
                    continue;
                if (!ShapesOverlap(trigger, other))
                    continue;
                long key = ((long)trigger.Id << 32) | (uint)other.Id;
                nextPairs[key] = (trigger, other);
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

    // Keeps the sweep list sorted by the left edge.
    private void SortForSweep()
    {
        if (sweepOrder.Count != colliders.Count || structureChanged)
        {
            sweepOrder.Clear();
            sweepOrder.AddRange(colliders);
        }
        else
        {
            for (int i = 0; i < sweepOrder.Count; i++)
                if (sweepOrder[i].WorldIndex < 0)
                {
                    sweepOrder.Clear();
                    sweepOrder.AddRange(colliders);
                    break;
                }
        }
        SolidIndex.SortByLeftEdge(sweepOrder);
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
        Collect(go, kind);
        var bodyObject = self.Body?.GameObjectOrNull;
        if (bodyObject is not null && bodyObject != go && !bodyObject.IsDestroyed)
            Collect(bodyObject, kind);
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
        var comps = go.Components;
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
