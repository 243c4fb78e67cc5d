namespace Scalo.Engine.Rendering;

/// <summary>The built-in meshes. Unit sizes: box 1×1×1, sphere diameter 1, capsule and cylinder 2 high with
/// radius 0.5, plane 10×10 facing up; all centred on their origin.</summary>
public enum PrimitiveType
{
    /// <summary>A 1×1×1 box.</summary>
    Box,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A capsule 2 high, radius 0.5, along Y.</summary>
    Capsule,
    /// <summary>A cylinder 2 high, radius 0.5, along Y.</summary>
    Cylinder,
    /// <summary>A 10×10 plane in XZ facing +Y.</summary>
    Plane,
}
