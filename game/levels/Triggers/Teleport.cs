using System.Collections;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Shell;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Levels.Triggers;

/// <summary>
/// A teleport pad, or with <see cref="openMenu"/> the level's exit: the local player who enters is moved to
/// <see cref="teleportPoint"/> (or leaves the level) 0.5 s after the screen blink, or at once with
/// <see cref="skipFading"/>. Remote characters do nothing here.
/// </summary>
[LevelKind]
public sealed class Teleport : Component, ITriggerListener
{
    /// <summary>Seconds between the blink and the move.</summary>
    public const float FadeSeconds = 0.5f;

    /// <summary>Where the player lands (its feet one unit above).</summary>
    public Transform? teleportPoint;

    /// <summary>This is the level's exit.</summary>
    public bool openMenu;

    /// <summary>Raised when the local player enters (main thread).</summary>
    public readonly LevelEvent onTeleportEnter = new();

    /// <summary>Move without the blink.</summary>
    public bool skipFading;

    /// <summary>Ask for a coffee break on the way.</summary>
    public bool tryCoffebreak;

    /// <summary>The player being moved.</summary>
    public Controller? controller;

    /// <summary>A move is pending.</summary>
    public bool teleport;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.LocalByParent(other) is not { } player)
            return;
        controller = player;
        teleport = true;
        onTeleportEnter.Invoke(Host.Log);
        if (skipFading)
            Arrive();
        else
        {
            LevelShell.For(Host).BlinkAnim();
            StartRoutine(ArriveLater());
        }
    }

    private IEnumerator ArriveLater()
    {
        yield return new WaitForSeconds(FadeSeconds);
        Arrive();
    }

    private void Arrive()
    {
        if (openMenu)
        {
            teleport = false;
            if (controller is { IsDestroyed: false } c)
                LevelExit.Leave(c);
            return;
        }
        if (tryCoffebreak)
            LevelShell.For(Host).ShowCoffeeBreak(0);
        teleport = false;
        if (controller is { IsDestroyed: false } player && teleportPoint is not null)
            player.Teleport(teleportPoint.Position, false);
    }
}
