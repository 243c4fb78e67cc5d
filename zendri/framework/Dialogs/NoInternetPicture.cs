using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Zendri.Framework.Dialogs;

/// <summary>
/// The picture "Nointernet": "Nointernet.png" from the resources when there is one, else our own drawing (three
/// signal arcs and a dot, crossed out in red). Made once per host.
/// </summary>
public static class NoInternetPicture
{
    /// <summary>The resource path of the picture.</summary>
    public const string Path = "Nointernet";

    private sealed class Slot
    {
        public Sprite? Sprite;
    }

    /// <summary>The picture of <paramref name="host"/>.</summary>
    public static Sprite Load(EngineHost host)
    {
        var slot = HostLocal<Slot>.GetOrCreate(host, static _ => new Slot());
        if (slot.Sprite is { } s)
            return s;
        var bytes = host.Resources.LoadBytes(Path + ".png");
        var texture = bytes is not null ? Texture.LoadPng(bytes, Path) : Draw();
        return slot.Sprite = new Sprite(texture, null, Path);
    }

    /// <summary>Draws the picture, 96 pixels square.</summary>
    public static Texture Draw()
    {
        const int size = 96;
        var t = new Texture(size, size, new Color(0, 0, 0, 0), Path);
        var arc = Color.FromBytes(220, 224, 232);
        var cross = Color.FromBytes(230, 60, 60);
        float cx = size / 2f, cy = size * 0.8f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - cx, dy = cy - (y + 0.5f);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                bool upward = dy > 0 && MathF.Abs(dx) < dy * 1.1f;
                bool onArc = upward && (Band(r, 22) || Band(r, 40) || Band(r, 58));
                if (r < 7 || onArc)
                    t.SetPixel(x, y, arc);
                float d1 = MathF.Abs(x - y), d2 = MathF.Abs(x + y - (size - 1));
                bool inside = x > 10 && x < size - 10 && y > 10 && y < size - 10;
                if (inside && (d1 < 5 || d2 < 5))
                    t.SetPixel(x, y, cross);
            }
        return t;
    }

    private static bool Band(float r, float at) => r > at - 4 && r < at + 4;
}
