using System.Numerics;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Levels.Modes;

/// <summary>What the party modes do with player characters: find one on a collider, place one, kill one.</summary>
public static class ModePlayers
{
    /// <summary>The character on the collider's object or its children, or null.</summary>
    public static Controller? Find(Collider other)
    {
        if (other is null || other.IsDestroyed)
            return null;
        return other.GameObject.GetComponent<Controller>() ?? other.GameObject.GetComponentInChildren<Controller>();
    }

    /// <summary>
    /// The place of player <paramref name="slot"/> in a row across x centred on a point, <paramref name="spacing"/>
    /// apart (0, +1, -1, +2, -2 ... spacings; nine to a row, further rows behind): players put at one point would
    /// stand inside one another, and each would see only one character.
    /// </summary>
    public static Vector3 Row(int slot, float spacing)
    {
        int k = Math.Abs(slot) % 9, row = Math.Abs(slot) / 9;
        int side = (k + 1) / 2 * (k % 2 == 1 ? 1 : -1);
        return new Vector3(side * spacing, 0, -row * spacing);
    }

    /// <summary>The place of player <paramref name="slot"/> of <paramref name="count"/> on a ring of <paramref name="radius"/> about a point.</summary>
    public static Vector3 Ring(int slot, int count, float radius)
    {
        double angle = 2 * Math.PI * slot / Math.Max(1, count);
        return new Vector3((float)(Math.Sin(angle) * radius), 0, (float)(-Math.Cos(angle) * radius));
    }

    /// <summary>Whether the character is still there.</summary>
    public static bool Alive(Controller? c) => c is not null && !c.IsDestroyed;

    /// <summary>On the server: the owner of <paramref name="c"/> places its player at <paramref name="position"/>.</summary>
    public static void Teleport(Controller c, Vector3 position)
    {
        if (Alive(c))
            Controller.TeleportCall.Send(c, c.ConnectionToClient, position);
    }

    /// <summary>On the server: the owner of <paramref name="c"/> kills its player with a push (its death and respawn follow).</summary>
    public static void Kill(Controller c, Vector3 force)
    {
        if (Alive(c))
            c.Dead(c.ConnectionToClient!, force);
    }

    /// <summary>The unit direction from <paramref name="from"/> to <paramref name="to"/>, or zero when closer than 0.00001.</summary>
    public static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        return len < 0.00001f ? Vector3.Zero : d / len;
    }
}
