/*
 * Converts a level file's JSON settings into typed member values by reflection, in two phases that
 * share one queue of events. Bind looks up the member for each setting of a component and has Read
 * convert the value by the member's type, recursing for nullables, records and lists. Object
 * references are looked up during that conversion, so the objects and components they name must
 * already exist. Event settings are only queued; ResolveEvents, run after the Bind calls, turns
 * their actions into listeners. The static helpers also serve the tune preload, so both sides
 * build the same keys.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Levels.Building;

/// <summary>
/// Turns a component's settings in a level file into its member values: numbers, flags, texts, enumeration names
/// or numbers, vectors and rotations (Euler degrees) as arrays, colours and materials as colours, object, transform
/// and component references as object ids ("" or null for none), curves, clips as tunes (see <see cref="LevelTune"/>),
/// events, and arrays or lists of these.
/// </summary>
internal sealed class LevelValues
{
    private readonly LevelFile file;
    /// <summary>
    /// Answers null for an unknown id; ReadReference relies on that to test whether a text
    /// containing a colon is itself an id.
    /// </summary>
    private readonly Func<string, GameObject?> find;
    /// <summary>
    /// Events waiting for ResolveEvents. The elements still read from their parsed JSON document,
    /// so that must stay undisposed until the queue is worked off.
    /// </summary>
    private readonly List<(LevelEvent Event, JsonElement Actions, string What)> events = new();

    /// <summary>Binds settings of <paramref name="file"/>, finding referenced objects by id with <paramref name="find"/>.</summary>
    public LevelValues(LevelFile file, Func<string, GameObject?> find)
    {
        this.file = file;
        this.find = find;
    }

    /// <summary>Sets every setting of <paramref name="data"/> on <paramref name="component"/>.</summary>
    public void Bind(Component component, LevelComponentData data, string where)
    {
        var type = component.GetType();
        foreach (var (name, value) in data.Settings)
        {
            string what = What(where, data.Kind, name);
            var member = FindMember(type, name) ?? throw file.Fail($"{where}: {data.Kind} has no setting '{name}'");
            // Only a field that already holds an event takes this path. A null field, or a
            // property, goes on to Read, which makes a new event and queues it in the same way.
            if (member is FieldInfo { FieldType: var ft } f && ft == typeof(LevelEvent) && f.GetValue(component) is LevelEvent existing)
            {
                // Events are usually made by the component itself: the file's actions join the existing one.
                events.Add((existing, value, what));
                continue;
            }
            var converted = Read(value, TypeOf(member), what);
            if (member is FieldInfo field)
                field.SetValue(component, converted);
            else
                ((PropertyInfo)member).SetValue(component, converted);
        }
    }

    /// <summary>Wires the file's event actions once every object and component exists.</summary>
    public void ResolveEvents()
    {
        foreach (var (ev, actions, what) in events)
        {
            if (actions.ValueKind != JsonValueKind.Array)
                throw file.Fail($"{what} must be an array of actions");
            int i = 0;
            // Actions are resolved now, not when the event fires, so a wrong id or method name
            // stops the build. The index makes the second action of a setting read as "...[1]" in
            // the message.
            foreach (var a in actions.EnumerateArray())
                ev.AddListener(ResolveAction(a, $"{what}[{i++}]"));
        }
        // Emptied so that a further call does not add the same listeners twice.
        events.Clear();
    }

    /// <summary>How failures and tunes name a placed object: "object 'name'".</summary>
    internal static string Where(LevelObjectData data) => $"object '{data.Name}'";

    /// <summary>How failures and tunes name one setting of a component of the object at <paramref name="where"/>.</summary>
    internal static string What(string where, string kind, string setting) => $"{where}: {kind}.{setting}";

    /// <summary>The key of a tune read ahead (see <see cref="LevelFile.PreparedTunes"/>): the setting and its text.</summary>
    internal static string TuneKey(string what, string text) => what + "\n" + text;

    /// <summary>The type of a field or property.</summary>
    internal static Type TypeOf(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    /// <summary>The writable field or property a setting named <paramref name="name"/> sets (letter case ignored), or null.</summary>
    internal static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        if (type.GetField(name, Flags) is { IsInitOnly: false } f)
            return f;
        // A read-only event field is still accepted, because Bind adds actions to the event it
        // holds instead of assigning the field.
        if (type.GetField(name, Flags) is { FieldType: var t } ro && t == typeof(LevelEvent))
            return ro;
        // CanWrite is also true for a property with a private setter, hence the separate test that
        // the setter is public.
        if (type.GetProperty(name, Flags) is { CanWrite: true } p && p.SetMethod is { IsPublic: true })
            return p;
        return null;
    }

    /// <summary>
    /// Converts one value by its target type, and calls itself for nested values with a longer path
    /// for messages. The order of the tests matters: types with their own notation come before the
    /// general record case, which would otherwise take some of them. Null comes back only for
    /// nullable, text and reference types.
    /// </summary>
    public object? Read(JsonElement e, Type t, string what)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
            return e.ValueKind == JsonValueKind.Null ? null : Read(e, nullable, what);
        if (t == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw file.Fail($"{what} must be true or false");
        // The kind is tested first because TryGetInt32 throws on anything but a number. It answers
        // false for 2.5 and for 3000000000, which is beyond the int range.
        if (t == typeof(int))
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw file.Fail($"{what} must be a whole number");
        // A number too large for a float, such as 1e39, reads as infinity, so the finite test
        // turns it into a failure.
        if (t == typeof(float))
            return e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw file.Fail($"{what} must be a number");
        if (t == typeof(double))
            return e.ValueKind == JsonValueKind.Number && double.IsFinite(e.GetDouble()) ? e.GetDouble() : throw file.Fail($"{what} must be a number");
        if (t == typeof(string))
            return e.ValueKind switch { JsonValueKind.String => e.GetString(), JsonValueKind.Null => null, _ => throw file.Fail($"{what} must be a text") };
        if (t.IsEnum)
            return ReadEnum(e, t, what);
        if (t == typeof(Vector3))
            return file.ReadVector(e, what);
        if (t == typeof(Vector2))
        {
            var v = file.ReadNumbers(e, what, 2, 2);
            return new Vector2(v[0], v[1]);
        }
        if (t == typeof(Quaternion))
            return MathUtil.FromEulerDegrees(file.ReadVector(e, what));
        if (t == typeof(Color))
            return file.ReadColor(e, what);
        if (t == typeof(Material))
            return new Material(file.ReadColor(e, what));
        if (t == typeof(LevelCurve))
            return ReadCurve(e, what);
        if (t == typeof(Scalo.Engine.Audio.AudioClip))
        {
            if (e.ValueKind != JsonValueKind.String)
                throw file.Fail($"{what} must be a tune text");
            string text = e.GetString()!;
            // The key joins the setting's path and the tune text, so a hit needs both to equal
            // what the preload used. Settings with equal keys share one clip; a miss, or a file
            // without prepared tunes, synthesizes here.
            if (file.PreparedTunes is { } tunes && tunes.TryGetValue(TuneKey(what, text), out var prepared))
                return prepared;
            try
            {
                return LevelTune.Synthesize(what, text);
            }
            catch (FormatException f)
            {
                throw file.Fail($"{what}: {f.Message}");
            }
        }
        if (t == typeof(LevelEvent))
        {
            // The event is handed out empty so that its owner can hold it at once; ResolveEvents
            // fills this same instance later.
            var ev = new LevelEvent();
            events.Add((ev, e, what));
            return ev;
        }
        // Must precede the record case: a component class with a parameterless constructor would
        // otherwise be created from a JSON object, attached to nothing.
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t))
            return ReadReference(e, t, what);
        // The JSON must be an object here. A List also has a parameterless constructor, but its
        // JSON array fails this test and reaches the list case below.
        if (e.ValueKind == JsonValueKind.Object && t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            return ReadRecord(e, t, what);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var items = ReadList(e, t.GetElementType()!, what);
            var array = Array.CreateInstance(t.GetElementType()!, items.Count);
            items.CopyTo(array, 0);
            return array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(e, t.GetGenericArguments()[0], what);
        throw file.Fail($"{what}: a setting of type {t.Name} cannot be written in a level file");
    }

    // A plain entry of a component's list (an object to turn back and its rest pose, say): its members by name.
    private object ReadRecord(JsonElement e, Type t, string what)
    {
        // Members the entry leaves out keep the values the constructor gave them.
        var record = Activator.CreateInstance(t)!;
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{what}.{p.Name}";
            var member = FindMember(t, p.Name) ?? throw file.Fail($"{what}: {t.Name} has no setting '{p.Name}'");
            if (member is FieldInfo field)
                field.SetValue(record, Read(p.Value, field.FieldType, at));
            else
                ((PropertyInfo)member).SetValue(record, Read(p.Value, ((PropertyInfo)member).PropertyType, at));
        }
        return record;
    }

    private IList ReadList(JsonElement e, Type item, string what)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw file.Fail($"{what} must be an array");
        // Built with the exact item type, since a list of objects could not be assigned to a
        // member typed as a list of int.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(item))!;
        int i = 0;
        foreach (var x in e.EnumerateArray())
            list.Add(Read(x, item, $"{what}[{i++}]"));
        return list;
    }

    private object ReadEnum(JsonElement e, Type t, string what)
    {
        // TryParse also accepts digits as text, so "9" parses for any int-based enumeration;
        // IsDefined then refuses it unless a member has that value.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), true, out var named) && Enum.IsDefined(t, named!))
            return named!;
        // ToObject first turns the int into the enumeration's own type, because IsDefined throws
        // when given an integer of a different underlying type.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && Enum.IsDefined(t, Enum.ToObject(t, n)))
            return Enum.ToObject(t, n);
        throw file.Fail($"{what} must be one of {string.Join(", ", Enum.GetNames(t))}");
    }

    private LevelCurve ReadCurve(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw file.Fail($"{what} must be an array of [time, value] pairs");
        var keys = new List<Vector2>();
        foreach (var k in e.EnumerateArray())
        {
            var v = file.ReadNumbers(k, what, 2, 2);
            keys.Add(new Vector2(v[0], v[1]));
        }
        // Only a falling time fails: 0, 1, 1 passes and 0, 2, 1 does not. An empty array passes as
        // well.
        for (int i = 1; i < keys.Count; i++)
            if (keys[i].X < keys[i - 1].X)
                throw file.Fail($"{what}: the keys' times must rise");
        return new LevelCurve(keys.ToArray());
    }

    private object? ReadReference(JsonElement e, Type t, string what)
    {
        if (e.ValueKind == JsonValueKind.Null || (e.ValueKind == JsonValueKind.String && e.GetString() == ""))
            return null;
        if (e.ValueKind != JsonValueKind.String)
            throw file.Fail($"{what} must be an object id");
        var id = e.GetString()!;
        // "id:Kind" picks one component of an object; a general component setting needs it, as the object's first
        // component is always its transform.
        string? kind = null;
        int colon = id.LastIndexOf(':');
        // The whole text is tried as an id first, so ids may contain colons. If "gate:Door" is no
        // id, it splits at the last colon into id "gate" and kind "Door".
        if (colon > 0 && find(id) is null)
            (id, kind) = (id[..colon], id[(colon + 1)..]);
        var go = find(id) ?? throw file.Fail($"{what} names '{id}', which the level does not have");
        if (kind is null && t == typeof(GameObject))
            return go;
        if (kind is null && t == typeof(Transform))
            return go.Transform;
        // The first component in the object's order that fits both the setting's type and the
        // kind, if one is given, wins.
        foreach (var c in go.Components)
            if (t.IsInstanceOfType(c) && (kind is null || IsKind(c.GetType(), kind)))
                return c;
        throw file.Fail($"{what}: '{id}' has no {kind ?? t.Name}");
    }

    /// <summary>
    /// A name given in the attribute replaces the class name, so such a component no longer matches
    /// by its class name.
    /// </summary>
    private static bool IsKind(Type type, string kind) =>
        string.Equals(type.GetCustomAttribute<LevelKindAttribute>()?.Name ?? type.Name, kind, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Looks up the target, method and argument once and returns an action that only makes the
    /// call, so each firing passes the same converted value.
    /// </summary>
    private Action ResolveAction(JsonElement a, string what)
    {
        if (a.ValueKind != JsonValueKind.Object || !a.TryGetProperty("target", out var target) || target.ValueKind != JsonValueKind.String
            || !a.TryGetProperty("call", out var call) || call.ValueKind != JsonValueKind.String)
            throw file.Fail($"{what} must be an object with a \"target\" id and a \"call\"");
        // Refusing unknown entries keeps a misspelt "value" from passing as a call without one.
        foreach (var p in a.EnumerateObject())
            if (p.Name is not ("target" or "call" or "value"))
                throw file.Fail($"{what}: unknown entry '{p.Name}' (known: target, call, value)");
        var id = target.GetString()!;
        var go = find(id) ?? throw file.Fail($"{what} names '{id}', which the level does not have");
        var method = call.GetString()!;
        bool hasValue = a.TryGetProperty("value", out var value);
        // SetActive belongs to the object, not to a component, so it is handled before the search
        // and takes precedence over a component method of that name.
        if (method == nameof(GameObject.SetActive))
        {
            bool state = hasValue ? (bool)Read(value, typeof(bool), what)! : throw file.Fail($"{what}: SetActive needs a \"value\"");
            return () => go.SetActive(state);
        }
        foreach (var c in go.Components)
        {
            foreach (var m in c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                // Method names must match in letter case, unlike setting and kind names.
                if (m.Name != method || m.IsGenericMethod)
                    continue;
                var ps = m.GetParameters();
                if (!hasValue && ps.Length == 0)
                    return () => m.Invoke(c, null);
                if (hasValue && ps.Length == 1)
                {
                    // The first one-parameter method of that name decides the type; a value it
                    // cannot take fails here, without trying another overload.
                    var arg = Read(value, ps[0].ParameterType, what);
                    return () => m.Invoke(c, [arg]);
                }
            }
        }
        throw file.Fail($"{what}: '{id}' has no SetActive or component method {method} taking {(hasValue ? "one value" : "no value")}");
    }
}
