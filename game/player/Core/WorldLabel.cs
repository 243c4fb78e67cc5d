using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.Game.Player.Core;

/// <summary>Keeps a label of a pixel-unit overlay canvas on the screen point of a world position. Main thread.</summary>
public static class WorldLabel
{
    /// <summary>Moves <paramref name="rect"/> to where <paramref name="host"/>'s main camera shows <paramref name="world"/> (off screen when behind it).</summary>
    public static void Follow(EngineHost host, RectTransform? rect, Vector3 world)
    {
        if (rect is null || RenderWorld.For(host).MainCamera is not { } camera)
            return;
        var s = camera.WorldToScreenPoint(world);
        // Behind the camera: out of sight.
        rect.AnchoredPosition = s.Z > 0 ? new Vector2(s.X, s.Y) : new Vector2(-10000, -10000);
    }
}
