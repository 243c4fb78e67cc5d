namespace Scalo.Engine.Net;

/// <summary>
/// The 16-bit wire identifier of a message type: a stable hash of its full type name, the same in every
/// process. Two types whose names hash alike are refused when the second is first used.
/// </summary>
public static class NetworkMessageId<T> where T : struct, INetworkMessage<T>
{
    /// <summary>The identifier.</summary>
    public static readonly ushort Id = MessageIds.Claim(typeof(T));
}

internal static class MessageIds
{
    private static readonly object Gate = new();
    private static readonly Dictionary<ushort, Type> Claimed = new();

    public static ushort Claim(Type type)
    {
        string name = type.FullName ?? type.Name;
        ushort id = StableHash.Hash16(name);
        lock (Gate)
        {
            if (Claimed.TryGetValue(id, out var other) && other != type)
                throw new InvalidOperationException($"Message types {other.FullName} and {name} share the identifier {id}; rename one of them.");
            Claimed[id] = type;
        }
        return id;
    }

    public static string NameOf(ushort id)
    {
        lock (Gate)
            return Claimed.TryGetValue(id, out var t) ? t.Name : $"#{id}";
    }
}
