using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Player.Character;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes.Glass;

/// <summary>
/// A zone of the glass bridge (the ready zone at the start, the finish zone): the characters inside, in the order
/// they came. Every process keeps its own list from its trigger volume; the server's is the one the game reads.
/// </summary>
[LevelKind]
public sealed class GlassModeReadyTrigger : Component, ITriggerListener
{
    /// <summary>The characters inside.</summary>
    public readonly List<Controller> ReadyPlayers = new();

    /// <summary>Raised on the main thread with a character that entered.</summary>
    public Action<Controller>? OnPlayerEnter;

    /// <summary>Drops the characters that are gone and returns the list.</summary>
    public List<Controller> GetReadyPlayers()
    {
        ReadyPlayers.RemoveAll(static c => !ModePlayers.Alive(c));
        return ReadyPlayers;
    }

    /// <summary>Whether <paramref name="c"/> is inside.</summary>
    public bool Contains(Controller c) => ReadyPlayers.Contains(c);

    /// <summary>Removes the first character with network id <paramref name="netId"/>.</summary>
    public void RemovePlayer(uint netId)
    {
        int i = ReadyPlayers.FindIndex(c => ModePlayers.Alive(c) && c.NetId == netId);
        if (i >= 0)
            ReadyPlayers.RemoveAt(i);
    }

    /// <summary>Empties the list (those still inside count again only when they come in anew).</summary>
    public void ClearArray() => ReadyPlayers.Clear();

    /// <summary>A character came in.</summary>
    public void Enter(Controller c)
    {
        if (!ReadyPlayers.Contains(c))
            ReadyPlayers.Add(c);
        OnPlayerEnter?.Invoke(c);
    }

    /// <summary>A character went out.</summary>
    public void Exit(Controller c) => ReadyPlayers.Remove(c);

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        if (ModePlayers.Find(other) is { } c)
            Enter(c);
    }

    void ITriggerListener.OnTriggerExit(Collider other)
    {
        if (ModePlayers.Find(other) is { } c)
            Exit(c);
    }
}
