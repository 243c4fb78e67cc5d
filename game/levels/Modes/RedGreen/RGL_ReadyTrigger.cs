using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Physics;
using Scalo.Game.Player.Character;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes.RedGreen;

/// <summary>
/// The red-green ready zone: the characters inside (one entry per entry, so overlapping volumes count), and for the
/// local player not in the game the joined/left line and sound. Every process keeps its own list; the server's starts
/// the games.
/// </summary>
[LevelKind]
public sealed class RGL_ReadyTrigger : Component, ITriggerListener
{
    /// <summary>The characters inside.</summary>
    public readonly List<Controller> ReadyPlayers = new();

    /// <summary>The doll, whose game the local player may be in.</summary>
    public Doll? doll;

    /// <summary>Lines shown to the local player inside and outside.</summary>
    public GameObject? connectedText, disconnectedText;

    /// <summary>The sounds of coming in and going out.</summary>
    public AudioSource? joinedSound, leftSound;

    /// <summary>A character came in.</summary>
    public void Enter(Controller c)
    {
        if (c == Controller.Instance && doll is { localINGAME: false })
        {
            connectedText?.SetActive(true);
            disconnectedText?.SetActive(false);
            joinedSound?.Play();
        }
        ReadyPlayers.Add(c);
    }

    /// <summary>A character went out.</summary>
    public void Exit(Controller c)
    {
        if (c == Controller.Instance && doll is { localINGAME: false })
        {
            connectedText?.SetActive(false);
            disconnectedText?.SetActive(true);
            leftSound?.Play();
        }
        ReadyPlayers.Remove(c);
    }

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
