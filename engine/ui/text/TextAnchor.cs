namespace Scalo.Engine.UI;

/// <summary>Where text sits in its rectangle: vertical position first, then horizontal.</summary>
public enum TextAnchor
{
    /// <summary>Top, left.</summary>
    UpperLeft,
    /// <summary>Top, centred.</summary>
    UpperCenter,
    /// <summary>Top, right.</summary>
    UpperRight,
    /// <summary>Middle, left.</summary>
    MiddleLeft,
    /// <summary>Middle, centred.</summary>
    MiddleCenter,
    /// <summary>Middle, right.</summary>
    MiddleRight,
    /// <summary>Bottom, left.</summary>
    LowerLeft,
    /// <summary>Bottom, centred.</summary>
    LowerCenter,
    /// <summary>Bottom, right.</summary>
    LowerRight,
}

/// <summary>What a line longer than the rectangle does.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break at spaces (or inside a word that is longer than the line).</summary>
    Wrap,
    /// <summary>Run past the edge.</summary>
    Overflow,
}

/// <summary>What lines below the rectangle do.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that would end below the rectangle are not drawn (the first line always is).</summary>
    Truncate,
    /// <summary>Run past the edge.</summary>
    Overflow,
}

/// <summary>Bold and italic.</summary>
[Flags]
public enum FontStyle
{
    /// <summary>Regular face.</summary>
    Normal = 0,
    /// <summary>Bold face.</summary>
    Bold = 1,
    /// <summary>Slanted.</summary>
    Italic = 2,
    /// <summary>Bold and slanted.</summary>
    BoldAndItalic = 3,
}
