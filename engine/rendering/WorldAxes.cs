using System.Numerics;

namespace Scalo.Engine.Rendering;

/// <summary>
/// The one place where the world's axes meet the drawing library's. The world is left-handed (Y up, +Z forward,
/// +X right, as the game thinks: yaw = atan2(x, z)); the drawing library is right-handed (Y up, the camera looks
/// down -Z). Mirroring Z maps one onto the other: a point (x, y, z) is drawn at (x, y, -z), a pose matrix M is
/// drawn as S·M·S with S = diag(1, 1, -1), which keeps rotations proper and triangle windings intact.
/// </summary>
public static class WorldAxes
{
    /// <summary>A world point or direction in drawing coordinates.</summary>
    public static Vector3 ToDrawing(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A drawing-space point or direction in world coordinates (the mirror is its own inverse).</summary>
    public static Vector3 ToWorld(Vector3 drawing) => new(drawing.X, drawing.Y, -drawing.Z);

    /// <summary>A world pose matrix (System.Numerics row-vector form) mirrored into drawing space, same form.</summary>
    public static Matrix4x4 ToDrawing(in Matrix4x4 world)
    {
        // (S M S)[i, j] = s_i * s_j * M[i, j] with s = (1, 1, -1, 1): row 3 and column 3 change sign, M33 twice.
        var m = world;
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    /// <summary>
    /// A world pose matrix in the memory order the drawing library's matrix functions read (column-vector form:
    /// the transpose of System.Numerics' row-vector matrix).
    /// </summary>
    public static Matrix4x4 ToDrawingLibrary(in Matrix4x4 world) => Matrix4x4.Transpose(ToDrawing(world));
}
