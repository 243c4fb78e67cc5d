namespace Corvenet.Core;

/// <summary>
/// Calls every registered <see cref="IUpdatable"/> once per frame on the main thread, in registration order; one per
/// engine host, made on first use and kept across scene loads. Client sockets register here to pump their received
/// messages. Main-thread only.
/// </summary>
public sealed class CvnUpdateRunner : DynamicSingletonBehaviour<CvnUpdateRunner>
{
    private readonly List<IUpdatable> _updatebles = new();

    // Index of the updatable being called during a pass, so a removal mid-pass does not skip the next one.
    private int _passIndex = -1;

    /// <summary>The number of registered updatables.</summary>
    public int Count => _updatebles.Count;

    /// <summary>Registers <paramref name="updatable"/> unless it already is; it is updated from this frame on
    /// (within the running pass when added during one).</summary>
    public static void Add(IUpdatable updatable)
    {
        ArgumentNullException.ThrowIfNull(updatable);
        if (TryGetOrCreate(out var runner) && !runner!._updatebles.Contains(updatable))
            runner._updatebles.Add(updatable);
    }

    /// <summary>Removes <paramref name="updatable"/>; it is not updated again.</summary>
    public static void Remove(IUpdatable updatable)
    {
        ArgumentNullException.ThrowIfNull(updatable);
        if (!TryGetOrCreate(out var runner))
            return;
        int at = runner!._updatebles.IndexOf(updatable);
        if (at < 0)
            return;
        runner._updatebles.RemoveAt(at);
        if (at <= runner._passIndex)
            runner._passIndex--;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsRegisteredInstance)
            return;
        // One failing updatable is logged; the others are still updated this frame.
        for (_passIndex = 0; _passIndex < _updatebles.Count; _passIndex++)
        {
            try
            {
                _updatebles[_passIndex].DoUpdate();
            }
            catch (Exception e)
            {
                Logs.Error(e);
            }
        }
        _passIndex = -1;
    }
}
