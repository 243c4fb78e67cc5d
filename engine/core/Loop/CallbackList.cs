namespace Scalo.Engine;

/// <summary>
/// The components that receive one per-frame callback. Removal leaves a hole that is compacted after the pass,
/// so a component may disable or destroy itself (or another) in the middle of a pass safely.
/// </summary>
internal sealed class CallbackList
{
    internal enum Kind { Fixed, Update, Late, End }

    private readonly Kind kind;
    internal Component?[] Items = new Component?[64];
    internal int Count;
    private int holes;

    public CallbackList(Kind kind) => this.kind = kind;

    private ref int Slot(Component c)
    {
        switch (kind)
        {
            case Kind.Fixed: return ref c.FixedSlot;
            case Kind.Update: return ref c.UpdateSlot;
            case Kind.Late: return ref c.LateSlot;
            default: return ref c.EndSlot;
        }
    }

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0)
            return;
        if (Count == Items.Length)
            Array.Resize(ref Items, Items.Length * 2);
        slot = Count;
        Items[Count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0)
            return;
        Items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Closes the holes left by removals; called between passes only.</summary>
    public void Compact()
    {
        if (holes == 0)
            return;
        int w = 0;
        for (int i = 0; i < Count; i++)
        {
            var c = Items[i];
            if (c is null)
                continue;
            Slot(c) = w;
            Items[w++] = c;
        }
        Array.Clear(Items, w, Count - w);
        Count = w;
        holes = 0;
    }
}
