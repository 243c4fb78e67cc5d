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

    /// <summary>
    /// <paramref name="host"/>'s pixel-unit canvas for labels over characters (names, chat bubbles), under the HUD
    /// and kept across scenes; made on first use. Labels made later draw over earlier ones.
    /// </summary>
    public static RectTransform Canvas(EngineHost host) => PerHost<Holder>.For(host).Canvas(host);

    private sealed class Holder
    {
        private RectTransform? canvas;

        public RectTransform Canvas(EngineHost host)
        {
            if (canvas is null || !EngineObject.IsAlive(canvas))
            {
                canvas = UiBuilder.Canvas(host, "WorldLabels", sortingOrder: -1);
                host.Scenes.MakePersistent(canvas.GameObject);
            }
            return canvas;
        }
    }
}
