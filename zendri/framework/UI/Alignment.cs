using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Zendri.Framework.UI;

/// <summary>Pins its object to an edge, corner or the centre of the layout camera's view.</summary>
public class Alignment : AlignmentBase
{
    /// <summary>Vertical placement.</summary>
    public enum vAlignment
    {
        /// <summary>Unchanged.</summary>
        none = 0,
        /// <summary>Top edge plus the offset.</summary>
        top = 1,
        /// <summary>The camera's y plus the offset.</summary>
        center = 2,
        /// <summary>Bottom edge plus the offset.</summary>
        bottom = 3,
        /// <summary>The offset is a fraction of the half height from the centre.</summary>
        centerRelative = 4,
    }

    /// <summary>Horizontal placement.</summary>
    public enum hAlignment
    {
        /// <summary>Unchanged.</summary>
        none = 0,
        /// <summary>Left edge plus the offset.</summary>
        left = 1,
        /// <summary>The camera's x plus the offset.</summary>
        center = 2,
        /// <summary>Right edge plus the offset.</summary>
        right = 3,
        /// <summary>The offset is a fraction of the half width from the centre.</summary>
        centerRelative = 4,
    }

    /// <summary>Use centerRelative on both axes.</summary>
    public bool relative;
    /// <summary>Vertical placement.</summary>
    public vAlignment vAlign;
    /// <summary>Horizontal placement.</summary>
    public hAlignment hAlign;

    /// <summary>Moves the object to its place in the layout camera's view.</summary>
    public override void SetAlignment()
    {
        var cam = GetScreen.FindCamera();
        if (cam is null)
            return;
        Transform.Position = relative
            ? CalculatePosition(Transform.Position, cam, hAlignment.centerRelative, vAlignment.centerRelative, xOffset, yOffset)
            : CalculatePosition(Transform.Position, cam, hAlign, vAlign, xOffset, yOffset);
    }

    /// <summary>The place of <paramref name="current"/> for the given alignments and offsets; z stays.</summary>
    public static Vector3 CalculatePosition(Vector3 current, Camera mainCamera, hAlignment horizontal, vAlignment vertical, float xOffset, float yOffset)
    {
        var p = mainCamera.Transform.Position;
        var min = GetScreen.MinWorld(mainCamera);
        var max = GetScreen.MaxWorld(mainCamera);
        float x = horizontal switch
        {
            hAlignment.left => min.X + xOffset,
            hAlignment.center => p.X + xOffset,
            hAlignment.right => max.X + xOffset,
            hAlignment.centerRelative => p.X + MathF.Abs(max.X - p.X) * xOffset,
            _ => current.X,
        };
        float y = vertical switch
        {
            vAlignment.top => max.Y + yOffset,
            vAlignment.center => p.Y + yOffset,
            vAlignment.bottom => min.Y + yOffset,
            vAlignment.centerRelative => p.Y + MathF.Abs(max.Y - p.Y) * yOffset,
            _ => current.Y,
        };
        return new Vector3(x, y, current.Z);
    }

    /// <summary>The offsets that put an object at <paramref name="position"/> for the given alignments.</summary>
    public static Vector2 CalculateOffsetForPosition(Vector3 position, Camera mainCamera, hAlignment horizontal, vAlignment vertical)
    {
        var p = mainCamera.Transform.Position;
        var min = GetScreen.MinWorld(mainCamera);
        var max = GetScreen.MaxWorld(mainCamera);
        float halfW = MathF.Abs(max.X - p.X), halfH = MathF.Abs(max.Y - p.Y);
        float x = horizontal switch
        {
            hAlignment.left => position.X - min.X,
            hAlignment.center => position.X - p.X,
            hAlignment.right => position.X - max.X,
            hAlignment.centerRelative => halfW == 0 ? 0 : (position.X - p.X) / halfW,
            _ => 0,
        };
        float y = vertical switch
        {
            vAlignment.top => position.Y - max.Y,
            vAlignment.center => position.Y - p.Y,
            vAlignment.bottom => position.Y - min.Y,
            vAlignment.centerRelative => halfH == 0 ? 0 : (position.Y - p.Y) / halfH,
            _ => 0,
        };
        return new Vector2(x, y);
    }

    /// <summary>Stores the offsets of the current position and switches both alignments to centerRelative.</summary>
    public void GetRelativePosition()
    {
        var cam = GetScreen.FindCamera();
        if (cam is null)
            return;
        var o = CalculateOffsetForPosition(Transform.Position, cam, hAlign, vAlign);
        xOffset = o.X;
        yOffset = o.Y;
        hAlign = hAlignment.centerRelative;
        vAlign = vAlignment.centerRelative;
    }
}
