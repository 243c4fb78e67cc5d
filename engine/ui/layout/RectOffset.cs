namespace Scalo.Engine.UI;

/// <summary>Padding on the four sides of a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    /// <summary>Left, right, top and bottom padding.</summary>
    public int Left, Right, Top, Bottom;

    /// <summary>Padding on each side.</summary>
    public RectOffset(int left = 0, int right = 0, int top = 0, int bottom = 0)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    /// <summary>Left + right.</summary>
    public int Horizontal => Left + Right;
    /// <summary>Top + bottom.</summary>
    public int Vertical => Top + Bottom;
}
