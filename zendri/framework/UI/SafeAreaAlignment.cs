using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Zendri.Framework.UI;

/// <summary>Pins its object to an edge, corner or the centre of the screen's safe area (or of the camera's view).</summary>
public sealed class SafeAreaAlignment : AlignmentBase
{
    /// <summary>Vertical placement.</summary>
    public enum vAlignment
    {
        /// <summary>Unchanged.</summary>
        none = 0,
        /// <summary>Top edge plus the offset.</summary>
        top = 1,
        /// <summary>Centre plus the offset.</summary>
        center = 2,
        /// <summary>Bottom edge plus the offset.</summary>
        bottom = 3,
    }

    /// <summary>Horizontal placement.</summary>
    public enum hAlignment
    {
        /// <summary>Unchanged.</summary>
        none = 0,
        /// <summary>Left edge plus the offset.</summary>
        left = 1,
        /// <summary>Centre plus the offset.</summary>
        center = 2,
        /// <summary>Right edge plus the offset.</summary>
        right = 3,
    }

    /// <summary>Place within the safe area (else within the camera's whole view).</summary>
    public bool relativeSafeArea = true;
    /// <summary>Vertical placement.</summary>
    public vAlignment vAlign;
    /// <summary>Horizontal placement.</summary>
    public hAlignment hAlign;

    /// <summary>Moves the object to its place.</summary>
    public override void SetAlignment()
    {
        var cam = GetScreen.FindCamera();
        if (cam is not null)
            Transform.Position = CalculatePosition(Transform.Position, cam, hAlign, vAlign, xOffset, yOffset, relativeSafeArea);
    }

    /// <summary>The place of <paramref name="current"/>; z stays.</summary>
    public static Vector3 CalculatePosition(Vector3 current, Camera mainCamera, hAlignment horizontal, vAlignment vertical, float xOffset, float yOffset, bool relativeSafeArea)
    {
        Vector3 min, max, center;
        if (relativeSafeArea)
        {
            min = SafeAreaContainer.MinSafeAreaWorld;
            max = SafeAreaContainer.MaxSafeAreaWorld;
            center = SafeAreaContainer.CenterSafeAreaWorld;
        }
        else
        {
            min = GetScreen.MinWorld(mainCamera);
            max = GetScreen.MaxWorld(mainCamera);
            center = mainCamera.Transform.Position;
        }
        float x = horizontal switch
        {
            hAlignment.left => min.X + xOffset,
            hAlignment.center => center.X + xOffset,
            hAlignment.right => max.X + xOffset,
            _ => current.X,
        };
        float y = vertical switch
        {
            vAlignment.top => max.Y + yOffset,
            vAlignment.center => center.Y + yOffset,
            vAlignment.bottom => min.Y + yOffset,
            _ => current.Y,
        };
        return new Vector3(x, y, current.Z);
    }

    /// <summary>The offsets of <paramref name="position"/>, always measured against the camera's whole view.</summary>
    public static Vector2 CalculateOffsetForPosition(Vector3 position, Camera mainCamera, hAlignment horizontal, vAlignment vertical) =>
        // The values none, left/top, center and right/bottom are those of the camera alignment's.
        Alignment.CalculateOffsetForPosition(position, mainCamera, (Alignment.hAlignment)(int)horizontal, (Alignment.vAlignment)(int)vertical);
}
