using Corvenet.Core;

namespace Corvenet.Views;

/// <summary>
/// The named application event bus: flows raise a key of <see cref="CvnEventKeys"/> and the views that own the key
/// listen for it, so neither holds a reference to the other. A raise is a plain synchronous call on the main thread:
/// every listener has run when <see cref="Invoke(string, EventMessage)"/> returns. Names compare exactly. A listener
/// added twice runs twice; lists lose only the listeners of destroyed components, and a name keeps its list.
/// </summary>
public sealed class CvnEventsChannel
{
    private readonly bool _catchExceptions;

    // Each list is replaced, never changed in place: a raise walks the array that stood when it began, so a listener
    // added from inside a raise first runs on the next raise, and raising allocates nothing.
    private readonly Dictionary<string, Listener[]> _handlers = new(StringComparer.Ordinal);

    /// <summary>A channel named "default" that catches and logs its listeners' exceptions.</summary>
    public CvnEventsChannel()
    {
        Name = "default";
        _catchExceptions = true;
    }

    /// <summary>The channel's name; nothing depends on it.</summary>
    public string Name { get; set; }

    /// <summary>
    /// Appends <paramref name="listener"/> to the list of <paramref name="eventName"/>, creating the list on the first
    /// listener of that name. A listener whose owner (the engine component it is a method of) has been destroyed is
    /// never called again; with <paramref name="autoUnsubscribe"/> it is also dropped from the list.
    /// </summary>
    public void AddListener(string eventName, Action<EventMessage> listener, bool autoUnsubscribe = true)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(listener);
        var entry = new Listener(listener, autoUnsubscribe);
        if (_handlers.TryGetValue(eventName, out var list))
        {
            var grown = new Listener[list.Length + 1];
            Array.Copy(list, grown, list.Length);
            grown[list.Length] = entry;
            _handlers[eventName] = grown;
        }
        else
        {
            _handlers[eventName] = new[] { entry };
        }
    }

    /// <summary>Raises <paramref name="eventName"/> with <see cref="EventMessage.Empty"/>.</summary>
    /// <returns>Whether the name has listeners.</returns>
    public bool Invoke(string eventName) => Invoke(eventName, EventMessage.Empty);

    /// <summary>Raises <paramref name="eventName"/> with a new message holding <paramref name="data"/> unchanged.</summary>
    /// <returns>Whether the name has listeners.</returns>
    public bool Invoke(string eventName, object? data) => Invoke(eventName, new EventMessage(data));

    /// <summary>
    /// Raises <paramref name="eventName"/> with <paramref name="message"/>: every listener of the name runs in the
    /// order it was added. A listener that throws is logged at Error and the listeners after it still run.
    /// </summary>
    /// <returns>Whether the name has listeners (also when one of them failed); false, with nothing run, otherwise.</returns>
    public bool Invoke(string eventName, EventMessage message)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (!_handlers.TryGetValue(eventName, out var list))
            return false;

        bool dropSome = false;
        for (int i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (ListenerOwner.IsGone(entry.Callback))
            {
                dropSome |= entry.AutoUnsubscribe;
                continue;
            }
            if (!_catchExceptions)
            {
                entry.Callback(message);
                continue;
            }
            try
            {
                entry.Callback(message);
            }
            catch (Exception e)
            {
                Logs.Error($"A listener of {eventName} failed: {e}");
            }
        }

        if (dropSome)
            DropGone(eventName);
        return true;
    }

    // The name keeps its list even when it ends up empty, so Invoke goes on reporting that the name was listened to.
    private void DropGone(string eventName)
    {
        var list = _handlers[eventName];
        var kept = new List<Listener>(list.Length);
        foreach (var entry in list)
        {
            if (!entry.AutoUnsubscribe || !ListenerOwner.IsGone(entry.Callback))
                kept.Add(entry);
        }
        _handlers[eventName] = kept.ToArray();
    }

    private readonly record struct Listener(Action<EventMessage> Callback, bool AutoUnsubscribe);
}
