using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scalo.Engine.Net;

/// <summary>
/// Base of networked components. A component declares its sync variables in its constructor with
/// <see cref="Sync{T}"/> (dirty bits 1, 2, 4… in that order, at most 64) and its commands and calls as static
/// <see cref="Command{TComponent, TArgs}"/>, <see cref="ClientCall{TComponent, TArgs}"/> and
/// <see cref="TargetCall{TComponent, TArgs}"/> fields, so nothing is found by reflection. The layer calls
/// <see cref="OnStartServer"/>, <see cref="OnStartClient"/> and <see cref="OnStartLocalPlayer"/> (in that order
/// on a host) when the object is spawned, and <see cref="OnStopClient"/> and <see cref="OnStopServer"/> when it
/// goes. All on the main thread.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private readonly List<SyncVarBase> syncVars = new();
    private ulong ownerBits;
    private ulong declaredBits;
    internal ulong DirtyBits;
    internal double LastSyncTime = double.NegativeInfinity;

    /// <summary>The object's identity (on this object or a parent), found when the object is spawned.</summary>
    public NetworkIdentity? Identity { get; internal set; }

    /// <summary>This component's index among the object's networked components.</summary>
    public int ComponentIndex { get; internal set; }

    /// <summary>Seconds between two sends of changed variables (0.1 s by default).</summary>
    public float SyncInterval { get; set; } = 0.1f;

    /// <summary>The object's network id (0 until spawned).</summary>
    public uint NetId => Identity?.NetId ?? 0;

    /// <summary>Whether this copy is the server's (also true on a host).</summary>
    public bool IsServer => Identity?.IsServer ?? false;

    /// <summary>Whether this copy is a client's (also true on a host).</summary>
    public bool IsClient => Identity?.IsClient ?? false;

    /// <summary>Whether this copy is on a server with no client in the process.</summary>
    public bool IsServerOnly => IsServer && !IsClient;

    /// <summary>Whether this copy is on a client with no server in the process.</summary>
    public bool IsClientOnly => IsClient && !IsServer;

    /// <summary>Whether this object is this client's player.</summary>
    public bool IsLocalPlayer => Identity?.IsLocalPlayer ?? false;

    /// <summary>Whether this client owns the object (writes its owner variables and sends its commands).</summary>
    public bool IsOwned => Identity?.IsOwned ?? false;

    /// <summary>On the server: the connection of the owning client, or null.</summary>
    public NetworkConnection? ConnectionToClient => Identity?.ConnectionToClient;

    /// <summary>On a client: the connection to the server, or null.</summary>
    public NetworkConnection? ConnectionToServer => Identity?.ConnectionToServer;

    /// <summary>The sync variables in declaration order.</summary>
    public IReadOnlyList<SyncVarBase> SyncVars => syncVars;

    /// <summary>The changed variables not yet sent.</summary>
    public ulong SyncVarDirtyBits => DirtyBits;

    /// <summary>Declares a sync variable (call it in the constructor, in the order of the dirty bits).</summary>
    protected SyncVar<T> Sync<T>(T initial, Action<T, T>? hook = null, SyncWriter writer = SyncWriter.Server, string? name = null)
    {
        if (syncVars.Count >= 64)
            throw new InvalidOperationException($"{GetType().Name} declares more than 64 sync variables.");
        if (!NetCodec<T>.IsKnown)
            throw new InvalidOperationException($"No network codec for {typeof(T).FullName}: register one with NetCodec<{typeof(T).Name}>.Register before declaring the variable.");
        var v = new SyncVar<T>(this, name ?? $"var{syncVars.Count + 1}", initial, writer, hook, syncVars.Count);
        syncVars.Add(v);
        declaredBits |= v.Bit;
        if (writer == SyncWriter.Owner)
            ownerBits |= v.Bit;
        return v;
    }

    /// <summary>
    /// Declares dirty bits that a component's own <see cref="OnSerializeChanges"/> writes for fields it keeps
    /// itself (not through <see cref="Sync{T}"/>), so the layer accepts them from the right side.
    /// </summary>
    protected void DeclareSyncBits(ulong bits, SyncWriter writer = SyncWriter.Server)
    {
        declaredBits |= bits;
        if (writer == SyncWriter.Owner)
            ownerBits |= bits;
    }

    internal ulong OwnerBits => ownerBits;

    // The bits of the declared variables and of those a component keeps itself: what a received mask may hold.
    internal ulong DeclaredBits => declaredBits;

    /// <summary>Marks variables changed so they are sent at the next sync (for fields kept outside <see cref="Sync{T}"/>).</summary>
    public void SetSyncVarDirtyBit(ulong bits) => MarkDirty(bits);

    internal void MarkDirty(ulong bits) => DirtyBits |= bits;

    /// <summary>Whether the calling side may write <paramref name="v"/>; a write from the other side warns once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool MayWrite(SyncVarBase v)
    {
        var id = Identity;
        if (id is null || id.NetId == 0)
            return true; // not spawned: setting up a template or a scene object
        if (v.Writer == SyncWriter.Server ? id.IsServer : OwnerSideWrites(id))
            return true;
        WrongSide(v);
        return false;
    }

    private static bool OwnerSideWrites(NetworkIdentity id)
        => (id.IsClient && id.IsOwned) || (id.IsServer && (id.ConnectionToClient is null || id.ConnectionToClient.IsLocal));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WrongSide(SyncVarBase v)
    {
        if (v.WarnedWrongSide)
            return;
        v.WarnedWrongSide = true;
        Host.Log.Warning($"{GetType().Name}.{v.Name} is written by the {(v.Writer == SyncWriter.Server ? "server" : "owner")}; a write on this copy was ignored.");
    }

    internal bool RunsHooksOnWrite
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Identity is { IsServer: true, IsClient: true };
    }

    /// <summary>Writes the full state: every variable in order. Override together with <see cref="OnDeserializeAll"/>.</summary>
    public virtual void OnSerializeAll(NetworkWriter writer)
    {
        for (int i = 0; i < syncVars.Count; i++)
            syncVars[i].Write(writer);
    }

    /// <summary>Reads the full state; each variable's hook runs when its value differs from the one held.</summary>
    public virtual void OnDeserializeAll(NetworkReader reader)
    {
        if (syncVars.Count > 0)
            ReadVars(reader, syncVars.Count == 64 ? ulong.MaxValue : (1UL << syncVars.Count) - 1);
    }

    /// <summary>
    /// Writes the variables whose bits are set in <paramref name="mask"/>, in bit order. The layer has already
    /// written the 64-bit mask before them. Override together with <see cref="OnDeserializeChanges"/>.
    /// </summary>
    public virtual void OnSerializeChanges(NetworkWriter writer, ulong mask) => WriteVars(writer, mask);

    // Only the set bits are visited, lowest first: the variable of bit i is the i-th declared. Values of a fixed
    // size are stored through a reference with the position kept here and stored once at the end (value by value
    // through the writer, each value waited for the position the one before had stored); the others, and a value
    // that needs the buffer to grow, go through the writer. Out of line: inlined into the block writer's guarded
    // frame, the loop's state went to the stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteVars(NetworkWriter writer, ulong mask)
    {
        var vars = CollectionsMarshal.AsSpan(syncVars);
        int p = writer.RawPosition;
        while (mask != 0)
        {
            int i = BitOperations.TrailingZeroCount(mask);
            if (i >= vars.Length)
                break;
            var v = vars[i];
            int n = v.FixedSize;
            if (n != 0 && n <= writer.Capacity - p)
            {
                v.WriteFixed(ref writer.At(p));
                p += n;
            }
            else
            {
                writer.RawPosition = p;
                v.Write(writer);
                p = writer.RawPosition;
            }
            mask &= mask - 1;
        }
        writer.RawPosition = p;
    }

    /// <summary>Reads the variables whose bits are set in <paramref name="mask"/> (already checked against the declared bits).</summary>
    public virtual void OnDeserializeChanges(NetworkReader reader, ulong mask) => ReadVars(reader, mask);

    // Reads the variables of the set bits, lowest first. A hook that throws is logged and the next value is read
    // (its own value is already stored); any other exception is a parse fault and leaves for the block's guard.
    // The loop runs in a method of its own with no handler, so its mask and index stay in registers; the guard
    // here finds the failed variable by its hook flag and goes on with the bits above it.
    private void ReadVars(NetworkReader reader, ulong mask)
    {
        while (mask != 0)
        {
            try
            {
                ReadVarsUnguarded(reader, mask);
                return;
            }
            catch (Exception e) when (FailedHook() >= 0)
            {
                int i = FailedHook();
                var v = syncVars[i];
                v.InHook = false;
                v.HookFailed(e);
                mask = i >= 63 ? 0 : mask & ~((2UL << i) - 1);
            }
        }
    }

    // Out of line: inlined into the guarded frames above it, the loop's state went to the stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReadVarsUnguarded(NetworkReader reader, ulong mask)
    {
        var vars = CollectionsMarshal.AsSpan(syncVars);
        while (mask != 0)
        {
            int i = BitOperations.TrailingZeroCount(mask);
            if (i >= vars.Length)
                return;
            mask &= mask - 1;
            vars[i].ReadAndApply(reader);
        }
    }

    // The variable whose hook is running (an exception left it with its flag set), or -1.
    private int FailedHook()
    {
        for (int i = 0; i < syncVars.Count; i++)
            if (syncVars[i].InHook)
                return i;
        return -1;
    }

    /// <summary>
    /// For server-only operations: true on an active server; otherwise logs a warning naming
    /// <paramref name="operation"/> and returns false, so the caller does nothing.
    /// </summary>
    protected bool ServerOnly(string operation)
    {
        if (IsServer && Identity!.Server is { Active: true })
            return true;
        Host.Log.Warning($"{operation} called where no server is active.");
        return false;
    }

    /// <summary>Called when the object is spawned on the server (first on a host).</summary>
    public virtual void OnStartServer() { }

    /// <summary>Called when the object is destroyed on the server.</summary>
    public virtual void OnStopServer() { }

    /// <summary>Called when the object appears on a client, after its full state was applied (second on a host).</summary>
    public virtual void OnStartClient() { }

    /// <summary>Called when the object leaves a client.</summary>
    public virtual void OnStopClient() { }

    /// <summary>Called on the owner's client when the object is its player (last on a host).</summary>
    public virtual void OnStartLocalPlayer() { }

    /// <summary>Called on a client that gains ownership of the object.</summary>
    public virtual void OnStartAuthority() { }

    /// <summary>Called on a client that loses ownership of the object (also when it leaves).</summary>
    public virtual void OnStopAuthority() { }
}
