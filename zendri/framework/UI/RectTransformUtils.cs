using System.Numerics;
using Scalo.Engine.UI;

namespace Zendri.Framework.UI;

/// <summary>Small rectangle calculations.</summary>
public static class RectTransformUtils
{
    /// <summary>Moves the pivot to the centre without moving the rectangle.</summary>
    public static void CenterPivot(RectTransform rt)
    {
        var center = new Vector2(0.5f, 0.5f);
        var scale = rt.Transform.LocalScale;
        rt.AnchoredPosition += (center - rt.Pivot) * rt.SizeDelta * new Vector2(scale.X, scale.Y);
        rt.Pivot = center;
    }

    /// <summary>The component-wise product of the vectors, starting from (1, 1).</summary>
    public static Vector2 MultiplyV2(params Vector2[]? items)
    {
        var result = Vector2.One;
        if (items is not null)
            foreach (var v in items)
                result *= v;
        return result;
    }
}
