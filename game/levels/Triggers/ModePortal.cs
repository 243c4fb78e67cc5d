using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Shell;
using Scalo.Game.Shell.Hud;

namespace Scalo.Game.Levels.Triggers;

/// <summary>
/// A portal into the in-level level selector: the local player who enters faces the portal with its input
/// blocked until the selector closes, then leaves by <see cref="ExitTransform"/>.
/// </summary>
[LevelKind]
public sealed class ModePortal : Component, ITriggerListener, IModePortal
{
    /// <summary>Where the player leaves the portal, facing along it.</summary>
    public Transform? ExitTransform;

    private Scalo.Game.Player.Character.Controller? inside;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.LocalByParent(other) is not { } player)
            return;
        var shell = LevelShell.For(Host);
        inside = player;
        shell.currentModePortal = this;
        player.SetDirection(Transform.Forward);
        player.BlockInput = true;
        shell.OpenLevelSelector(true);
    }

    /// <summary>Lets the local player out at <see cref="ExitTransform"/>, facing along it, with its input back.</summary>
    public void ExitPlayer()
    {
        var player = inside;
        inside = null;
        var shell = LevelShell.For(Host);
        if (shell.currentModePortal == this)
            shell.currentModePortal = null;
        if (player is null || player.IsDestroyed)
            return;
        if (ExitTransform is not null)
        {
            player.Teleport(ExitTransform.Position, false);
            player.SetDirection(ExitTransform.Forward);
        }
        player.BlockInput = false;
    }
}
