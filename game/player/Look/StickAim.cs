using System.Numerics;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Player.Look;

/// <summary>Where a scripted player (a bot, a test) pushes the stick to move a character along a world direction, seen from its camera rig.</summary>
public static class StickAim
{
    /// <summary>The stick position that moves <paramref name="player"/> along <paramref name="world"/> (its length kept).</summary>
    public static Vector2 For(Controller player, Vector3 world)
    {
        var cam = player.connectedCamera!;
        var (pos, _) = cam.Pose();
        var look = (cam.LookAt ?? cam.Follow)?.Position ?? player.Transform.Position;
        var f = look - pos;
        f.Y = 0;
        f = f.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(f);
        var r = Vector3.Cross(Vector3.UnitY, f);
        return new Vector2(Vector3.Dot(world, r), Vector3.Dot(world, f));
    }
}
