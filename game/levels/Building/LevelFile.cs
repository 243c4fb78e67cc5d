using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Scalo.Engine;

namespace Scalo.Game.Levels.Building;

/// <summary>
/// A level as a data file: the sky, the sun and the placed objects. The file is JSON (comments and trailing commas
/// allowed):
/// <code>
/// { "name": "Course", "sky": "#9cc8f5", "sun": [-0.4, -1, 0.5],
///   "palette": { "kill": "#d8342c" },
///   "objects": [
///     { "id": "pit", "shape": "box", "position": [0, -6, 10], "size": [8, 1, 8], "rotation": [0, 0, 0],
///       "color": "kill", "collider": "trigger", "visible": true, "active": true, "layer": 0,
///       "components": [ { "kind": "RespawnTrigger", "Dead": true } ] },
///     { "id": "flag0", "position": [0, 0, 0], "children": [ ... ] } ] }
/// </code>
/// Shapes are none (an empty point, the default), box, sphere, capsule and cylinder; colliders solid (the default
/// for shapes), trigger or none (the default for empty points). A colour is "#rrggbb", "#rrggbbaa", an array of
/// 0..1 numbers or a palette name. An empty point may carry a trigger "volume" ({ "size": [..], "center": [..] })
/// that its size does not scale. Component settings are named after the component's members (see
/// <see cref="LevelValues"/>). Only empty points have children, so no child is stretched by a parent's size.
/// </summary>
public sealed class LevelFile
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    private readonly Dictionary<string, LevelObjectData> byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> palette = new(StringComparer.OrdinalIgnoreCase);

    private LevelFile(string name) => Name = name;

    /// <summary>The level's name (its scene name).</summary>
    public string Name { get; }

    /// <summary>The camera's clear colour.</summary>
    public Color Sky { get; private set; } = new(0.6f, 0.78f, 0.96f);

    /// <summary>The direction the sunlight travels.</summary>
    public Vector3 Sun { get; private set; } = new(-0.4f, -1f, 0.5f);

    /// <summary>
    /// Clips of the file's tunes synthesized ahead (see <see cref="LevelPreload"/>), keyed by setting and text; null
    /// when none were. Set once, before the file is handed to a build; then only read.
    /// </summary>
    internal IReadOnlyDictionary<string, Scalo.Engine.Audio.AudioClip>? PreparedTunes { get; set; }

    /// <summary>The top-level objects in file order.</summary>
    public IReadOnlyList<LevelObjectData> Objects { get; private set; } = Array.Empty<LevelObjectData>();

    /// <summary>Every object, parents before their children, in file order.</summary>
    public IEnumerable<LevelObjectData> All()
    {
        var stack = new Stack<LevelObjectData>();
        for (int i = Objects.Count - 1; i >= 0; i--)
            stack.Push(Objects[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--)
                stack.Push(o.Children[i]);
        }
    }

    /// <summary>The object with <paramref name="id"/>, or null.</summary>
    public LevelObjectData? Find(string id) => byId.GetValueOrDefault(id);

    /// <summary>The object with <paramref name="id"/>; a clear failure when there is none.</summary>
    public LevelObjectData Get(string id) =>
        Find(id) ?? throw new LevelFormatException($"Level '{Name}' has no object '{id}'.");

    /// <summary>Reads a level from its text; <paramref name="source"/> names it in failures.</summary>
    public static LevelFile Parse(string text, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new LevelFormatException($"Level file '{source}' is not a JSON object.");
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : source;
            var file = new LevelFile(name);
            file.Read(root);
            return file;
        }
        catch (JsonException e)
        {
            throw new LevelFormatException($"Level file '{source}' is not valid JSON: {e.Message}", e);
        }
    }

    private void Read(JsonElement root)
    {
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": break;
                case "palette":
                    foreach (var c in p.Value.EnumerateObject())
                        palette[c.Name] = ReadColor(c.Value, $"palette colour '{c.Name}'");
                    break;
                case "sky": Sky = ReadColor(p.Value, "sky"); break;
                case "sun": Sun = ReadVector(p.Value, "sun"); break;
                case "objects": break;
                default: throw Fail($"unknown top-level entry '{p.Name}' (known: name, palette, sky, sun, objects)");
            }
        }
        // The palette is read first wherever it stands in the file.
        if (root.TryGetProperty("objects", out var objects))
            Objects = ReadObjects(objects, null, "objects");
    }

    private List<LevelObjectData> ReadObjects(JsonElement array, LevelObjectData? parent, string where)
    {
        if (array.ValueKind != JsonValueKind.Array)
            throw Fail($"{where} must be an array");
        var list = new List<LevelObjectData>();
        int index = 0;
        foreach (var e in array.EnumerateArray())
            list.Add(ReadObject(e, parent, $"{where}[{index++}]"));
        return list;
    }

    private LevelObjectData ReadObject(JsonElement e, LevelObjectData? parent, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail($"{where} must be an object");
        string? id = null;
        var shape = LevelShape.None;
        LevelCollision? collision = null;
        Vector3 position = default, rotation = default, size = Vector3.One;
        Color color = Color.White;
        bool visible = true, active = true;
        int layer = 0;
        var components = new List<LevelComponentData>();
        JsonElement? children = null;
        (Vector3, Vector3)? volume = null;
        if (e.TryGetProperty("id", out var idValue))
        {
            id = idValue.ValueKind == JsonValueKind.String && idValue.GetString() is { Length: > 0 } s ? s : throw Fail($"{where}: an id is a non-empty text");
            where = $"object '{id}'";
        }
        foreach (var p in e.EnumerateObject())
        {
            string what = $"{where}: {p.Name}";
            switch (p.Name)
            {
                case "id": break;
                case "shape": shape = ReadEnum<LevelShape>(p.Value, what); break;
                case "collider": collision = ReadEnum<LevelCollision>(p.Value, what); break;
                case "position": position = ReadVector(p.Value, what); break;
                case "rotation": rotation = ReadVector(p.Value, what); break;
                case "size": size = ReadVector(p.Value, what); break;
                case "color": color = ReadColor(p.Value, what); break;
                case "visible": visible = ReadBool(p.Value, what); break;
                case "active": active = ReadBool(p.Value, what); break;
                case "layer": layer = p.Value.TryGetInt32(out var l) && l is >= 0 and < 32 ? l : throw Fail($"{what} must be a whole number 0..31"); break;
                case "components": components = ReadComponents(p.Value, what); break;
                case "children": children = p.Value; break;
                case "volume": volume = ReadVolume(p.Value, what); break;
                default: throw Fail($"{where}: unknown entry '{p.Name}' (known: id, shape, collider, position, rotation, size, color, visible, active, layer, volume, components, children)");
            }
        }
        if (shape != LevelShape.None && (size.X <= 0 || size.Y <= 0 || size.Z <= 0))
            throw Fail($"{where}: every size must be above 0");
        if (shape == LevelShape.None && collision is LevelCollision.Solid or LevelCollision.Trigger)
            throw Fail($"{where}: an empty point has no collider; give it a shape or a volume");
        if (shape != LevelShape.None && volume is not null)
            throw Fail($"{where}: only an empty point has a volume (a shape is its own)");
        var data = new LevelObjectData
        {
            Id = id,
            Name = id ?? $"{shape} {where}",
            Shape = shape,
            Position = position,
            Rotation = rotation,
            Size = shape == LevelShape.None ? Vector3.One : size,
            Color = color,
            Collision = collision ?? (shape == LevelShape.None ? LevelCollision.None : LevelCollision.Solid),
            Visible = visible,
            Active = active,
            Layer = layer,
            Components = components,
            Volume = volume,
            Parent = parent,
        };
        if (id is not null && !byId.TryAdd(id, data))
            throw Fail($"the id '{id}' is used twice");
        if (children is { } c)
        {
            if (shape != LevelShape.None)
                throw Fail($"{where}: only an empty point (no shape) has children");
            data.Children = ReadObjects(c, data, $"{where} children");
        }
        return data;
    }

    private (Vector3, Vector3) ReadVolume(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("size", out var sizeValue))
            throw Fail($"{what} must be an object with a \"size\" and an optional \"center\"");
        var size = ReadVector(sizeValue, what + ".size");
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0)
            throw Fail($"{what}: every size must be above 0");
        var center = e.TryGetProperty("center", out var c) ? ReadVector(c, what + ".center") : Vector3.Zero;
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("size" or "center"))
                throw Fail($"{what}: unknown entry '{p.Name}' (known: size, center)");
        return (size, center);
    }

    private List<LevelComponentData> ReadComponents(JsonElement array, string where)
    {
        if (array.ValueKind != JsonValueKind.Array)
            throw Fail($"{where} must be an array");
        var list = new List<LevelComponentData>();
        foreach (var c in array.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String)
                throw Fail($"{where}: each component is an object with a \"kind\"");
            var settings = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
            foreach (var p in c.EnumerateObject())
                if (p.Name != "kind" && !settings.TryAdd(p.Name, p.Value.Clone()))
                    throw Fail($"{where}: {k.GetString()} sets '{p.Name}' twice");
            list.Add(new LevelComponentData(k.GetString()!, settings));
        }
        return list;
    }

    /// <summary>Reads a colour: "#rrggbb", "#rrggbbaa", [r, g, b] or [r, g, b, a] in 0..1, or a palette name.</summary>
    internal Color ReadColor(JsonElement e, string what)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            var v = ReadNumbers(e, what, 3, 4);
            return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9)
                && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
            {
                if (s.Length == 7)
                    rgb = (rgb << 8) | 0xff;
                return Color.FromBytes((byte)(rgb >> 24), (byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            }
            if (palette.TryGetValue(s, out var named))
                return named;
        }
        throw Fail($"{what} must be \"#rrggbb\", \"#rrggbbaa\", an array of 3 or 4 numbers or a palette name");
    }

    internal Vector3 ReadVector(JsonElement e, string what)
    {
        var v = ReadNumbers(e, what, 3, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    internal float[] ReadNumbers(JsonElement e, string what, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
            throw Fail(min == max ? $"{what} must be an array of {min} numbers" : $"{what} must be an array of {min} to {max} numbers");
        var v = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle()))
                throw Fail($"{what} must hold finite numbers");
            v[i++] = x.GetSingle();
        }
        return v;
    }

    private bool ReadBool(JsonElement e, string what) =>
        e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Fail($"{what} must be true or false");

    private T ReadEnum<T>(JsonElement e, string what) where T : struct, Enum =>
        e.ValueKind == JsonValueKind.String && Enum.TryParse<T>(e.GetString(), true, out var v) && Enum.IsDefined(v)
            ? v
            : throw Fail($"{what} must be one of {string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()}");

    internal LevelFormatException Fail(string message) => new($"Level '{Name}': {message}.");
}
