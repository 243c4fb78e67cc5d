namespace Scalo.Engine;

/// <summary>The kind of device the program believes it runs on.</summary>
public enum PlatformKind
{
    /// <summary>A desktop computer (the real kind here).</summary>
    Desktop,

    /// <summary>A phone or tablet (declared by a switch in tests).</summary>
    Mobile,
}
