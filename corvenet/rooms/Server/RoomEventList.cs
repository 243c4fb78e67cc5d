namespace Corvenet.Rooms;

/// <summary>
/// A list of handlers that code or a scene's set-up binds; invoked on the thread that raises it (the room
/// process's main thread). A handler that throws is logged and the others still run.
/// </summary>
public class RoomEventList<T>
{
    private readonly List<Action<T>> handlers = [];

    /// <summary>Adds a handler (a handler added twice runs twice).</summary>
    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
    }

    /// <summary>Removes one binding of the handler.</summary>
    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    /// <summary>Removes every handler.</summary>
    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>Calls every handler with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                handler(value);
            }
            catch (Exception e)
            {
                Corvenet.Core.Logs.Error(e);
            }
        }
    }
}

/// <summary>Raised with a registered room's controller.</summary>
public class RoomRegisteredEvent : RoomEventList<RoomController>
{
}

/// <summary>Raised with a room player.</summary>
public class RoomPlayerEvent : RoomEventList<RoomPlayer>
{
}
