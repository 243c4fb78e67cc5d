using System.Globalization;
using System.Text.Json;
using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Shell.Emotes;

/// <summary>The twelve emotes (ids 1 to 12) read from the game's data file: name and picture of each.</summary>
public static class EmoteList
{
    /// <summary>How many emotes there are; ids run from 1 to this.</summary>
    public const int Count = 12;

    /// <summary>One emote.</summary>
    /// <param name="Id">1 to 12.</param>
    /// <param name="Name">The design-time name (its text key is <see cref="Cosmetics.CosmeticItem.KeyOf"/> of it).</param>
    /// <param name="Picture">A disc of the emote's colour with its mark.</param>
    public sealed record Emote(int Id, string Name, Sprite Picture);

    private static readonly Lazy<IReadOnlyList<Emote>> Builtin = new(Load);

    /// <summary>The emotes in id order.</summary>
    public static IReadOnlyList<Emote> All => Builtin.Value;

    private sealed class Entry
    {
        public int Id { get; set; }
        public string? Name { get; set; }
        public string? Color { get; set; }
        public string? Mark { get; set; }
    }

    private static IReadOnlyList<Emote> Load()
    {
        using var stream = typeof(EmoteList).Assembly.GetManifestResourceStream("Scalo.Game.Shell.Emotes.emotes.json")
            ?? throw new InvalidOperationException("The game assembly carries no emotes list.");
        var entries = JsonSerializer.Deserialize<List<Entry>>(stream, new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
        }) ?? new List<Entry>();
        var list = new List<Emote>();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Id != i + 1 || string.IsNullOrWhiteSpace(e.Name))
                throw new InvalidDataException($"Emote {i + 1} of the emotes list is out of order or has no name.");
            list.Add(new Emote(e.Id, e.Name, Picture(e.Name, ParseColor(e.Color), e.Mark ?? "")));
        }
        if (list.Count != Count)
            throw new InvalidDataException($"The emotes list has {list.Count} emotes, not {Count}.");
        return list;
    }

    private static Color ParseColor(string? hex) =>
        hex is { Length: 7 } && hex[0] == '#' && int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v)
            ? Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color(0.6f, 0.6f, 0.6f);

    /// <summary>Draws an emote's picture: a disc with a white mark (hand, note, up, down, ring or smile) on a clear background.</summary>
    public static Sprite Picture(string name, Color color, string mark, int size = 96)
    {
        var texture = new Texture(size, size, new Color(0, 0, 0, 0), name);
        float c = (size - 1) / 2f, r = size * 0.47f;
        var white = Color.White;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Unit coordinates, y up.
                float u = (x - c) / r, v = (c - y) / r;
                float d = MathF.Sqrt(u * u + v * v);
                if (d > 1f)
                    continue;
                texture.SetPixel(x, y, InMark(mark, u, v, d) ? white : color);
            }
        return new Sprite(texture, name: name);
    }

    private static bool InMark(string mark, float u, float v, float d) => mark switch
    {
        "hand" => MathF.Abs(u) < 0.28f && v > -0.45f && v < 0.4f || (v >= 0.4f && v < 0.6f && MathF.Abs(u) < 0.28f && ((int)((u + 0.28f) / 0.14f) % 2 == 0)),
        "note" => (u - 0.05f) * (u - 0.05f) + (v + 0.3f) * (v + 0.3f) < 0.05f || (u > 0.2f && u < 0.3f && v > -0.3f && v < 0.55f),
        "up" => v > -0.4f && v < 0.5f && MathF.Abs(u) < (0.5f - v) * 0.6f,
        "down" => v < 0.4f && v > -0.5f && MathF.Abs(u) < (v + 0.5f) * 0.6f,
        "ring" => d > 0.35f && d < 0.55f,
        "smile" => (d > 0.4f && d < 0.55f && v < -0.05f) || (MathF.Abs(v - 0.25f) < 0.1f && MathF.Abs(MathF.Abs(u) - 0.25f) < 0.08f),
        _ => false,
    };
}
