namespace Scalo.Game.Shell.Save;

/// <summary>A stored vector: the members "x", "y" and "z".</summary>
public struct SaveVector
{
    /// <summary>The components.</summary>
    public float x, y, z;
}
