namespace Scalo.Engine;

public sealed partial class EngineHost
{
    // The values of HostLocal<T>: one slot per type that asked, indexed by the type's slot number. The array is
    // replaced (never shrunk) under the gate when a new type needs room, so readers take it without a lock.
    internal object?[] LocalSlots = Array.Empty<object?>();
    internal readonly object LocalSlotsGate = new();
}
