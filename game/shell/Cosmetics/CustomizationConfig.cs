/*
 * Turns JSON text into four lists of typed shop items and finds items in them by id. The first
 * read of Default makes Builtin load the embedded resource and hand its text to Parse. Parse
 * deserialises into the private model classes at the bottom, then its local Add checks each entry
 * and converts it into a cosmetic with a preview template. Bad data raises an exception before the
 * config is returned, so a caller never gets a half-filled one. Default hands out one instance
 * with its lists uncopied, so a change to them reaches every holder.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Shell.Widgets;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>
/// The items on sale, in four lists: accessories, heads, suits and balloons. The game's own list is read once from
/// the data file shipped in the game (<see cref="Default"/>); a list whose ids repeat is refused.
/// </summary>
public sealed class CustomizationConfig
{
    /// <summary>
    /// Being lazy matters for order too: Options is initialised further down, and static fields
    /// initialise in textual order, so calling Parse directly here would pass null options. A
    /// failed load is remembered by Lazy, and later reads throw the same exception again.
    /// </summary>
    private static readonly Lazy<CustomizationConfig> Builtin = new(() =>
    {
        // The lookup is by exact resource name and gives null on a mismatch, so moving or renaming
        // the data file must be matched here.
        using var stream = typeof(CustomizationConfig).Assembly.GetManifestResourceStream("Scalo.Game.Shell.Cosmetics.cosmetics.json")
            ?? throw new InvalidOperationException("The game assembly carries no cosmetics list.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    });

    /// <summary>The accessories.</summary>
    public List<CosmeticItem> _itemsAccessories { get; } = new();

    /// <summary>The head pieces.</summary>
    public List<CosmeticItem> _itemsHeads { get; } = new();

    /// <summary>The suits (model items).</summary>
    public List<CosmeticItem> _itemsSuits { get; } = new();

    /// <summary>The balloon skins.</summary>
    public List<CosmeticItem> _ballonItems { get; } = new();

    /// <summary>The game's own items (shared by every host: items keep their rendered icons for the process).</summary>
    public static CustomizationConfig Default => Builtin.Value;

    /// <summary>The first item with <paramref name="id"/>: heads, accessories, suits, then balloons; null when none.</summary>
    public CosmeticItem? GetItemByID(int id) =>
        Find(_itemsHeads, id) ?? Find(_itemsAccessories, id) ?? Find(_itemsSuits, id) ?? Find(_ballonItems, id);

    /// <summary>
    /// A linear scan; its null result is what lets GetItemByID fall through to the next list.
    /// </summary>
    private static CosmeticItem? Find(List<CosmeticItem> items, int id)
    {
        foreach (var item in items)
            if (item.ItemID == id)
                return item;
        return null;
    }

    /// <summary>Reads an items list.</summary>
    /// <exception cref="InvalidDataException">The text is no items list, an item is malformed, or two items share an id.</exception>
    public static CustomizationConfig Parse(string json)
    {
        FileModel? file;
        try
        {
            file = JsonSerializer.Deserialize<FileModel>(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The cosmetics list is not readable: " + e.Message, e);
        }
        // The JSON literal null deserialises to null without a JsonException, so it needs its own
        // check.
        if (file is null)
            throw new InvalidDataException("The cosmetics list is empty.");
        var config = new CustomizationConfig();
        // Maps each id to the name that took it, and is shared by all four Add calls, so a head
        // and a suit with the same id also clash.
        var seen = new Dictionary<int, string>();
        void Add(List<CosmeticItem> into, List<ItemModel>? items, Func<ItemModel, CosmeticItem> make, string kind)
        {
            // A section missing from the JSON arrives as null and counts as an empty list.
            foreach (var m in items ?? new List<ItemModel>())
            {
                if (string.IsNullOrWhiteSpace(m.Name))
                    throw new InvalidDataException($"A {kind} item with id {m.Id} has no name.");
                if (seen.TryGetValue(m.Id, out var other))
                    throw new InvalidDataException($"Item id {m.Id} is used twice ('{other}' and '{m.Name}'); ids must be unique across all lists.");
                seen[m.Id] = m.Name;
                into.Add(make(m));
            }
        }
        Add(config._itemsAccessories, file.Accessories, m => new AccessoriesCosmetic
        {
            ItemID = m.Id, ItemName = m.Name!, ItemPrice = m.Price, isFree = m.Free, hideItem = m.Hidden, platformType = m.Platform,
            AccesoriesPrefab = ItemTemplate.OfParts(m.Name!, Parts(m)),
        }, "accessory");
        Add(config._itemsHeads, file.Heads, m => new HeadCosmetic
        {
            ItemID = m.Id, ItemName = m.Name!, ItemPrice = m.Price, isFree = m.Free, hideItem = m.Hidden, platformType = m.Platform,
            HeadPrefab = ItemTemplate.OfParts(m.Name!, Parts(m)),
        }, "head");
        // Initialisers run in the order written, so the ModelID line throws on a missing model
        // before Model.Value is read below it. Model 0 is accepted; only an absent or null one is
        // refused. The balloons rely on the same order.
        Add(config._itemsSuits, file.Suits, m => new ModelCosmetic
        {
            ItemID = m.Id, ItemName = m.Name!, ItemPrice = m.Price, isFree = m.Free, hideItem = m.Hidden, platformType = m.Platform,
            ModelID = m.Model ?? throw new InvalidDataException($"The suit '{m.Name}' names no model."),
            previewModel = ItemTemplate.OfFigure(m.Name!, m.Model.Value),
        }, "suit");
        Add(config._ballonItems, file.Balloons, m => new BallonCosmetic
        {
            ItemID = m.Id, ItemName = m.Name!, ItemPrice = m.Price, isFree = m.Free, hideItem = m.Hidden, platformType = m.Platform,
            BallonModelID = m.Balloon ?? throw new InvalidDataException($"The balloon '{m.Name}' names no skin."),
            previewModel = ItemTemplate.OfBalloon(m.Name!, m.Balloon.Value),
        }, "balloon");
        return config;
    }

    private static List<ItemTemplate.Part> Parts(ItemModel m)
    {
        var parts = new List<ItemTemplate.Part>();
        // An omitted position or rotation becomes zero and an omitted size becomes one on each
        // axis; the colour has no default and must be given.
        foreach (var p in m.Parts ?? new List<PartModel>())
            parts.Add(new ItemTemplate.Part(p.Shape, Vec(p.At, Vector3.Zero, m), Vec(p.Size, Vector3.One, m), Vec(p.Euler, Vector3.Zero, m), ParseColor(p.Color, m)));
        // Only a hidden head or accessory may come without parts.
        if (parts.Count == 0 && !m.Hidden)
            throw new InvalidDataException($"The item '{m.Name}' has no parts to show.");
        return parts;
    }

    /// <summary>
    /// The fallback covers only an absent vector; a wrong length or a non-finite number throws
    /// instead.
    /// </summary>
    private static Vector3 Vec(float[]? v, Vector3 fallback, ItemModel m) => v is null ? fallback
        : v.Length == 3 && float.IsFinite(v[0]) && float.IsFinite(v[1]) && float.IsFinite(v[2]) ? new Vector3(v[0], v[1], v[2])
        : throw new InvalidDataException($"A part of '{m.Name}' has a vector that is not three numbers.");

    private static Color ParseColor(string? hex, ItemModel m)
    {
        // The digits parse into one number, with red in the top byte, and each cast keeps the low
        // 8 bits: "#FF8000" gives 0xFF8000, then 255, 128 and 0.
        if (hex is { Length: 7 } && hex[0] == '#' && int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v))
            return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        throw new InvalidDataException($"A part of '{m.Name}' has the colour '{hex}', not #RRGGBB.");
    }

    /// <summary>
    /// Enums may be written by name; an unknown name raises a JsonException, which Parse rethrows
    /// as InvalidDataException.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter() },
    };

    private sealed class FileModel
    {
        public List<ItemModel>? Accessories { get; set; }
        public List<ItemModel>? Heads { get; set; }
        public List<ItemModel>? Suits { get; set; }
        public List<ItemModel>? Balloons { get; set; }
    }

    /// <summary>
    /// Keys left out keep these defaults, so two items without an id both get 0 and are refused as
    /// duplicates. Model and Balloon are nullable to tell "not given" from index 0.
    /// </summary>
    private sealed class ItemModel
    {
        public int Id { get; set; }
        public string? Name { get; set; }
        public int Price { get; set; }
        public bool Free { get; set; }
        public bool Hidden { get; set; }
        public PlatformItem.PlatformType Platform { get; set; } = PlatformItem.PlatformType.Any;
        public int? Model { get; set; }
        public int? Balloon { get; set; }
        public List<PartModel>? Parts { get; set; }
    }

    private sealed class PartModel
    {
        public PrimitiveType Shape { get; set; }
        public float[]? At { get; set; }
        public float[]? Size { get; set; }
        public float[]? Euler { get; set; }
        public string? Color { get; set; }
    }
}
