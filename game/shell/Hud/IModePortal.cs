namespace Scalo.Game.Shell.Hud;

/// <summary>A portal into a party mode: it opens the in-level selector, and closing the selector takes the player out at its exit.</summary>
public interface IModePortal
{
    /// <summary>Puts the local player at the portal's exit, facing its forward, and gives the input back.</summary>
    void ExitPlayer();
}
