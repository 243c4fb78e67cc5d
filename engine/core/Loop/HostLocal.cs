namespace Scalo.Engine;

/// <summary>
/// State a library keeps once per engine host (the toolkit's singletons and tick state, the framework's services). In a built
/// application there is one host, so this is process-wide state; tests run several hosts side by side, each with its
/// own. The state is held by its host, so a host that is dropped leaves nothing behind.
/// </summary>
/// <typeparam name="T">The kind of state; one value per host and type.</typeparam>
public static class HostLocal<T> where T : class
{
    // Every queued action, sound and service call looks its state up here, so a look-up is an array index on the
    // host: each type gets a slot number once per process.
    private static readonly int Slot = HostLocalSlots.Next();

    /// <summary>The host's value, made by <paramref name="create"/> on first use; safe from any thread.</summary>
    public static T GetOrCreate(EngineHost host, Func<EngineHost, T> create)
    {
        var slots = Volatile.Read(ref host.LocalSlots);
        if ((uint)Slot < (uint)slots.Length && Volatile.Read(ref slots[Slot]) is T value)
            return value;
        return Create(host, create);
    }

    // The factory runs outside the gate (it may ask for other state of the host); when two threads race, the
    // first value stored is everyone's answer.
    private static T Create(EngineHost host, Func<EngineHost, T> create)
    {
        T made = create(host) ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} made nothing.");
        lock (host.LocalSlotsGate)
        {
            var slots = host.LocalSlots;
            if ((uint)Slot < (uint)slots.Length && slots[Slot] is T existing)
                return existing;
            if (Slot >= slots.Length)
            {
                var grown = new object?[Math.Max(Slot + 1, slots.Length * 2)];
                Array.Copy(slots, grown, slots.Length);
                grown[Slot] = made;
                Volatile.Write(ref host.LocalSlots, grown);
            }
            else
            {
                Volatile.Write(ref slots[Slot], made);
            }
        }
        return made;
    }

    /// <summary>The host's value, or null when none was made.</summary>
    public static T? Find(EngineHost host)
    {
        var slots = Volatile.Read(ref host.LocalSlots);
        return (uint)Slot < (uint)slots.Length ? Volatile.Read(ref slots[Slot]) as T : null;
    }
}

internal static class HostLocalSlots
{
    private static int count;

    public static int Next() => Interlocked.Increment(ref count) - 1;
}
