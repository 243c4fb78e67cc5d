using System.Runtime.CompilerServices;

namespace Scalo.Engine.Net;

/// <summary>A sync variable without its value type, as the component's list holds it.</summary>
public abstract class SyncVarBase
{
    internal SyncVarBase(NetworkBehaviour owner, string name, SyncWriter writer, int index)
    {
        Owner = owner;
        Name = name;
        Writer = writer;
        Bit = 1UL << index;
    }

    /// <summary>The component the variable belongs to.</summary>
    public NetworkBehaviour Owner { get; }

    /// <summary>The variable's name (for logs).</summary>
    public string Name { get; }

    /// <summary>Who writes it.</summary>
    public SyncWriter Writer { get; }

    /// <summary>Its dirty bit: 1, 2, 4… in declaration order.</summary>
    public ulong Bit { get; }

    internal bool WarnedWrongSide;

    // Set while the variable's hook runs: a hook that writes its own variable does not run again, and a component's
    // reader tells a hook's exception (logged, the other values go on) from a parse fault.
    internal bool InHook;

    // Out of line, so the setters and readers that run per change keep small frames.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void HookFailed(Exception e) => Owner.Host.Log.Exception(e, $"The hook of {Owner.GetType().Name}.{Name} failed");

    internal abstract void Write(NetworkWriter writer);

    /// <summary>Bytes of the value's fixed-size form, 0 when its codec writes something else (see <see cref="NetCodec{T}.FixedSize"/>).</summary>
    internal abstract int FixedSize { get; }

    /// <summary>Stores the value's fixed-size form at <paramref name="at"/> (room for <see cref="FixedSize"/> bytes checked by the caller).</summary>
    internal abstract void WriteFixed(ref byte at);

    /// <summary>
    /// Reads a value and stores it; the hook runs when it differs from the value held. A hook's exception leaves
    /// with <see cref="InHook"/> set, for the caller to log.
    /// </summary>
    internal abstract void ReadAndApply(NetworkReader reader);
}

/// <summary>
/// A variable the layer keeps in step across copies of an object. Set <see cref="Value"/> on the writing side
/// (the server, or the owner for <see cref="SyncWriter.Owner"/>); a write of the value already held does
/// nothing, and a write from the other side is ignored with one warning. On receipt the value is stored first and
/// the hook then runs with (old, new), so a hook that stores the value itself, as game code often does, writes
/// the value already held. On a host the hook also runs when the host writes, since its one copy is the
/// client's as well. Declare it in the component's constructor with <see cref="NetworkBehaviour.Sync{T}"/>.
/// </summary>
public sealed class SyncVar<T> : SyncVarBase
{
    private static readonly EqualityComparer<T> Comparer = EqualityComparer<T>.Default;
    private readonly Action<T, T>? hook;
    private T value;

    internal SyncVar(NetworkBehaviour owner, string name, T initial, SyncWriter writer, Action<T, T>? hook, int index)
        : base(owner, name, writer, index)
    {
        value = initial;
        this.hook = hook;
    }

    /// <summary>The value held on this copy; setting it marks the variable changed on the writing side.</summary>
    public T Value
    {
        get => value;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set
        {
            if (Comparer.Equals(this.value, value))
                return;
            var owner = Owner;
            if (!owner.MayWrite(this))
                return;
            T old = this.value;
            this.value = value;
            owner.DirtyBits |= Bit;
            if (hook is not null && !InHook && owner.RunsHooksOnWrite)
                RunHook(old, value);
        }
    }

    /// <summary>
    /// On the server, a check of each value a client sends: it may mend the value (what is stored and travels on),
    /// or refuse it, and then the value is not stored, its hook does not run and the value held travels on instead.
    /// The check logs what it refuses. Runs on the main thread.
    /// </summary>
    public SyncCheck<T>? ServerCheck { get; set; }

    /// <summary>The value held.</summary>
    public static implicit operator T(SyncVar<T> v) => v.value;

    internal override void Write(NetworkWriter writer) => NetCodec<T>.Write(writer, value);

    internal override int FixedSize
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => NetCodec<T>.FixedSize;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal override void WriteFixed(ref byte at) => NetCodec<T>.WriteFixed(ref at, value);

    internal override void ReadAndApply(NetworkReader reader) => Receive(NetCodec<T>.Read(reader));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Receive(T received)
    {
        if (Comparer.Equals(value, received))
            return;
        if (ServerCheck is not null)
        {
            ApplyChecked(received);
            return;
        }
        Apply(received);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Apply(T received)
    {
        T old = value;
        value = received;
        if (hook is not null && !InHook)
        {
            // No guard of its own: the component's reader catches what the hook throws, logs it and reads on.
            InHook = true;
            hook(old, received);
            InHook = false;
        }
    }

    // Apart from the reader: the check takes the value by reference, and a local whose address is taken lives on
    // the stack, so on the common path (no check) the received value stays in a register.
    // Clients store what the server sends as it is.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ApplyChecked(T received)
    {
        if (!Owner.IsServer || (ServerCheck!(ref received) && !Comparer.Equals(value, received)))
            Apply(received);
    }

    private void RunHook(T old, T now)
    {
        InHook = true;
        try { hook!(old, now); }
        catch (Exception e) { HookFailed(e); }
        finally { InHook = false; }
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} = {value}";
}

/// <summary>A server's check of a value a client sent: mend it in place, or return false to refuse it.</summary>
public delegate bool SyncCheck<T>(ref T value);
