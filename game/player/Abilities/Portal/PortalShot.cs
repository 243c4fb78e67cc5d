using System.Numerics;
using Scalo.Engine.Net;

namespace Scalo.Game.Player.Abilities.Portal;

/// <summary>
/// One portal-gun shot as it travels: the colour, the shot's direction, where the portal goes and which way it
/// faces (into the wall), and the flight time (−1: the shot hit nothing and no portal is placed). On the wire in
/// that order: a bool, three 3-vectors of floats, a float (each float as its 32 bits, little-endian).
/// </summary>
public readonly record struct PortalShot(bool IsBluePortal, Vector3 Dir, Vector3 PortalPos, Vector3 PortalNormal, float PortalTime)
{
    /// <summary>A flight time that places no portal.</summary>
    public const float Miss = -1f;

    /// <summary>How far from unit length a direction may be.</summary>
    public const float UnitTolerance = 0.01f;

    /// <summary>Metres a portal may lie beyond the gun's range from where the room sees the shooter (its view lags).</summary>
    public const float PositionSlack = 2f;

    /// <summary>Seconds a flight may last beyond range divided by shot speed.</summary>
    public const float TimeSlack = 0.2f;

    /// <summary>Every number is finite.</summary>
    public bool IsFinite => Finite(Dir) && Finite(PortalPos) && Finite(PortalNormal) && float.IsFinite(PortalTime);

    /// <summary>
    /// Why the room refuses this shot from a shooter standing at <paramref name="shooter"/>, or null when it may be
    /// relayed: numbers not finite, directions not of unit length, a portal out of range, a flight time that
    /// cannot be.
    /// </summary>
    public string? Refusal(Vector3 shooter, float distance, float shotSpeed)
    {
        if (!IsFinite)
            return "a number that is not finite";
        if (MathF.Abs(Dir.Length() - 1f) > UnitTolerance || MathF.Abs(PortalNormal.Length() - 1f) > UnitTolerance)
            return "a direction not of unit length";
        if (PortalTime == Miss)
            return null;
        if (Vector3.Distance(PortalPos, shooter) > distance + PositionSlack)
            return $"a portal {Vector3.Distance(PortalPos, shooter):0.#} m away";
        float longest = shotSpeed > 0 ? distance / shotSpeed + TimeSlack : TimeSlack;
        if (PortalTime < 0 || PortalTime > longest)
            return $"a flight time of {PortalTime:0.###} s";
        return null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // The floats travel as their bits, so a shot with numbers that are not finite reaches the room's own check and
    // its log (the wire's float reader would drop it unnamed); every receiver checks again.
    internal static bool Register()
    {
        if (!NetCodec<PortalShot>.IsKnown)
            NetCodec<PortalShot>.Register(static (w, s) =>
            {
                w.WriteBool(s.IsBluePortal);
                Write(w, s.Dir);
                Write(w, s.PortalPos);
                Write(w, s.PortalNormal);
                w.WriteUInt(BitConverter.SingleToUInt32Bits(s.PortalTime));
            }, static r => new PortalShot(r.ReadBool(), Read(r), Read(r), Read(r), BitConverter.UInt32BitsToSingle(r.ReadUInt())));
        return true;
    }

    private static void Write(NetworkWriter w, Vector3 v)
    {
        w.WriteUInt(BitConverter.SingleToUInt32Bits(v.X));
        w.WriteUInt(BitConverter.SingleToUInt32Bits(v.Y));
        w.WriteUInt(BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static Vector3 Read(NetworkReader r) =>
        new(BitConverter.UInt32BitsToSingle(r.ReadUInt()), BitConverter.UInt32BitsToSingle(r.ReadUInt()), BitConverter.UInt32BitsToSingle(r.ReadUInt()));
}
