using Scalo.Engine.Rendering;

namespace Scalo.App.Demos;

// The profile demo's own small pictures, drawn at start: the store's item icons, the spinner shown while an
// avatar downloads and the grey figure shown for an avatar that cannot be had.
internal static class DemoProfileArt
{
    private const int Side = 64;
    private const int None = -1; // a transparent pixel

    // The icon of an offer's icon name; null for a name without a drawing.
    public static Sprite? Icon(string name) => name switch
    {
        "potion" => Draw(name, (x, y) =>
        {
            bool neck = x is >= 26 and < 38 && y is >= 6 and < 24;
            bool cork = x is >= 24 and < 40 && y is >= 2 and < 8;
            bool flask = Inside(x - 32, y - 40, 20);
            return cork ? 0x96643C : neck ? 0xC8DCEB : flask ? (y < 34 ? 0xC8DCEB : 0xD23246) : None;
        }),
        "sword" => Draw(name, (x, y) =>
        {
            int d = x - (Side - 1 - y); // along the diagonal from the bottom-left to the top-right
            bool blade = Math.Abs(d) <= 3 && x > 20 && y > 4;
            bool guard = Math.Abs(x + y - 84) <= 2 && Math.Abs(d) <= 14 && x < 30;
            bool grip = Math.Abs(d) <= 2 && x <= 20 && x > 6;
            return guard ? 0xC8A03C : grip ? 0x6E4628 : blade ? 0xCDD2DC : None;
        }),
        _ => null,
    };

    // A ring with a gap, which reads as turning once it rotates.
    public static Sprite Spinner() => Draw("spinner", (x, y) =>
    {
        float dx = x - 31.5f, dy = y - 31.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        bool ring = r is >= 20 and <= 29;
        bool gap = dx > 0 && dy < 0;
        return ring && !gap ? 0xFFFFFF : None;
    });

    // A grey head and shoulders on a lighter ground.
    public static Sprite DefaultAvatar() => Draw("default-avatar", (x, y) =>
        Inside(x - 32, y - 26, 12) || (y > 42 && Inside((x - 32) * 0.6f, y - 64, 14)) ? 0x9696A0 : 0xD7D7DE);

    private static bool Inside(float dx, float dy, float radius) => dx * dx + dy * dy <= radius * radius;

    // Each pixel's colour as 0xRRGGBB, or None.
    private static Sprite Draw(string name, Func<int, int, int> at)
    {
        var rgba = new byte[Side * Side * 4];
        for (int y = 0; y < Side; y++)
        for (int x = 0; x < Side; x++)
        {
            int c = at(x, y);
            if (c == None)
                continue;
            int i = (y * Side + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(c >> 16), (byte)(c >> 8), (byte)c, 255);
        }
        return new Sprite(new Texture(Side, Side, rgba, name), name: name);
    }
}
