using Scalo.Game.Player.Character;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>
/// What the shell asks of the local player's abilities (list positions on the character: 0 the balloon, 1 the
/// double jump): whether one is active, whether it runs on a timer. False without a local player.
/// </summary>
public static class LocalAbilities
{
    /// <summary>The balloon ability's position.</summary>
    public const int Balloon = 0;

    /// <summary>The double jump's position.</summary>
    public const int DoubleJump = 1;

    /// <summary>The local player's ability at <paramref name="id"/> is active.</summary>
    public static bool IsActive(int id)
    {
        if (Controller.Instance is not { } player)
            return false;
        var list = player.GetAbilities();
        return (uint)id < (uint)list.Count && list[id].Activated;
    }

    /// <summary>The local player has a running ability timer for the ability at <paramref name="id"/>.</summary>
    public static bool HasAbbility(int id)
    {
        if (Controller.Instance is not { } player || player.currentAbbilityes is null)
            return false;
        var list = player.GetAbilities();
        if ((uint)id >= (uint)list.Count)
            return false;
        foreach (var timer in player.currentAbbilityes)
            if (timer.ability == list[id])
                return true;
        return false;
    }
}
