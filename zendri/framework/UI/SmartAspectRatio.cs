using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Zendri.Framework.UI;

/// <summary>
/// Fits an orthographic camera to the screen's aspect by a table, once, when created, then removes itself
/// (it stays, doing nothing, when the screen already has the default aspect).
/// </summary>
public class SmartAspectRatio : Component
{
    /// <summary>One row of the table: the aspect x:y (long side first) and how far to fit (0 keeps the height, 2 keeps the default aspect's width).</summary>
    public struct Aspect
    {
        /// <summary>Long side.</summary>
        public int x;
        /// <summary>Short side.</summary>
        public int y;
        /// <summary>How far to fit.</summary>
        public float type;

        /// <summary>A row.</summary>
        public Aspect(int x, int y, float type)
        {
            this.x = x;
            this.y = y;
            this.type = type;
        }
    }

    /// <summary>Width of the default aspect.</summary>
    public int defaultAspectX = 16;

    /// <summary>Height of the default aspect.</summary>
    public int defaultAspectY = 9;

    /// <summary>The table, walked in order.</summary>
    public Aspect[] aspects =
    [
        new(13, 6, 1), new(37, 18, 1), new(18, 9, 1), new(16, 9, 0), new(17, 10, 2), new(16, 10, 2), new(3, 2, 1), new(4, 3, 1),
    ];

    /// <summary>size × defaultAspect / ((defaultAspect − aspect) × (1 − 0.5 × fraction) + aspect).</summary>
    public static float SizeForAspect(float size, float aspect, float fraction, float defaultAspect) =>
        size * defaultAspect / ((defaultAspect - aspect) * (1 - 0.5f * fraction) + aspect);

    /// <inheritdoc />
    protected override void Awake()
    {
        var app = Host.Application;
        float w = app.ScreenWidth, h = app.ScreenHeight;
        float c, d;
        if (h < w)
        {
            c = w / h;
            d = defaultAspectX / (float)defaultAspectY;
        }
        else
        {
            c = h / w;
            d = defaultAspectY / (float)defaultAspectX;
        }
        if (Approximately(d, c))
            return;
        float r = (float)(Math.Round(c * 100.0, MidpointRounding.ToEven) / 100.0);
        Aspect? chosen = null;
        foreach (var row in aspects)
        {
            float t = MathF.Truncate(row.x / (float)row.y * 100f) / 100f;
            if (r > t || Approximately(t, r))
            {
                chosen = row;
                break;
            }
        }
        if (chosen is { type: not 0 } fit && GameObject.GetComponent<Camera>() is { } cam)
            cam.OrthographicSize = SizeForAspect(cam.OrthographicSize, cam.Aspect, fit.type, d);
        Destroy(this);
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
