/*
 * Builds small JSON levels, and the built-in Course, on a test engine and checks what comes out:
 * bound component settings, event actions, shapes with their colliders, and refusals. Build wraps
 * a list of objects in a minimal level, has LevelFile parse it and hands the result to
 * LevelBuilder with a kinds table that also knows Probe, the component declared here to receive
 * settings. The tests then look objects up by id in the returned LevelMap. xUnit makes a new
 * instance of the test class for each case, so each case starts and disposes its own engine bed.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Course;
using Scalo.Game.Player.Timing;

namespace Scalo.Game.Levels.Tests;

/// <summary>
/// The level text may write "on" for On, and the refusal for a bad value lists the names in this
/// order, so renaming or reordering them changes an expected message.
/// </summary>
public enum ProbeMode { Off, On }

/// <summary>A component with one member of every kind a level file can set; it notes what Awake saw.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// The level below sets this as "Flag" while "count" and the rest match exactly, so member
    /// names bind without regard to case.
    /// </summary>
    public bool flag;
    public int count;
    public float speed = 1;
    public string? text;
    public ProbeMode mode;
    public Vector3 offset;
    /// <summary>
    /// A default Quaternion is all zeros, which is no rotation, so an unset turn has to start from
    /// Identity.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Material[] looks = Array.Empty<Material>();
    public GameObject? other;
    public Transform? point;
    public Probe? partner;
    public Component? behaviour;
    public List<Transform> points = new();
    public LevelCurve? curve;
    /// <summary>
    /// The file's actions are called through this instance, and a test adds its own listener to it
    /// after the build.
    /// </summary>
    public readonly LevelEvent fired = new();
    /// <summary>
    /// The private setter matters: the fault table expects "Calls" to be refused as a setting,
    /// while Number, with its public setter, binds.
    /// </summary>
    public int Calls { get; private set; }
    public float Last { get; private set; }
    public int Number { get; set; }
    public string? SeenInAwake;

    public void Ping() => Calls++;

    public void Set(float value) => Last = value;

    /// <summary>
    /// Records the settings as they stand when Awake runs. A missing partner or other leaves its
    /// place blank, so a reference bound too late would show up as a gap in the text instead of an
    /// exception.
    /// </summary>
    protected override void Awake() => SeenInAwake = $"{count} {partner?.count} {other?.Name}";
}

public sealed class LevelBuilderTests : IDisposable
{
    private readonly EngineTestBed bed = new();
    /// <summary>
    /// Probe has to be added here because the game's own table does not serve the tests' component;
    /// without it every "kind": "Probe" would be refused as unknown.
    /// </summary>
    private readonly LevelKinds kinds = LevelKinds.WithGame().Add<Probe>();

    public LevelBuilderTests() => bed.Start();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON and {{objects}} the inserted part.
    /// The argument is the inside of the array, so it may hold several objects parted by commas, as
    /// some fault rows do.
    /// </summary>
    private LevelMap Build(string objects) => LevelBuilder.Build(bed.Host, LevelFile.Parse($$"""{ "name": "T", "objects": [ {{objects}} ] }""", "t"), kinds);

    [Fact]
    public void Settings_of_every_kind_bind_by_member_name_before_any_Awake_runs()
    {
        // Object a names b, which comes later in the list, and also itself in "points", so
        // references can only be resolved once the objects exist.
        var map = Build("""
            { "id": "a", "shape": "box", "components": [ { "kind": "Probe", "Flag": true, "count": 3, "speed": 2.5, "text": "hi",
                "mode": "on", "offset": [1, 2, 3], "turn": [0, 90, 0], "tint": "#00ff00", "looks": ["#ffffff", [0, 0, 1]],
                "other": "b", "point": "b", "partner": "b", "points": ["b", "a"], "curve": [[0, 0], [1, 2]], "Number": 7,
                "behaviour": "b:probe" } ] },
            { "id": "b", "components": [ { "kind": "Probe", "count": 9, "enabled": false } ] }
            """);
        var p = map.Get("a").GetComponent<Probe>()!;
        var b = map.Get("b");
        Assert.Equal((true, 3, 2.5f, "hi", ProbeMode.On, new Vector3(1, 2, 3), 7), (p.flag, p.count, p.speed, p.text, p.mode, p.offset, p.Number));
        // A turn of 90 degrees about y carries +z onto +x. The small tolerance absorbs the
        // rounding of the trigonometry.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, p.turn)) < 1e-4f);
        Assert.Equal(new Color(0, 1, 0), p.tint);
        Assert.Equal([Color.White, new Color(0, 0, 1)], p.looks.Select(m => m.Color));
        Assert.Same(b, p.other);
        Assert.Same(b.Transform, p.point);
        Assert.Same(b.GetComponent<Probe>(), p.partner);
        // A general component setting names its kind; a component can start switched off.
        Assert.Same(b.GetComponent<Probe>(), p.behaviour);
        Assert.False(b.GetComponent<Probe>()!.Enabled);
        // The list keeps the order of the file, b before a, not the order in which the objects
        // were declared.
        Assert.Equal([b.Transform, map.Get("a").Transform], p.points);
        // Halfway between the keys (0, 0) and (1, 2) the curve gives 1.
        Assert.Equal(1f, p.curve!.Evaluate(0.5f));
        // Woken together: the first object's Awake saw the second's settings.
        Assert.Equal("3 9 b", p.SeenInAwake);
    }

    [Fact]
    public void Event_actions_switch_objects_and_call_component_methods_in_order()
    {
        var map = Build("""
            { "id": "lever", "components": [ { "kind": "Probe", "fired": [
                { "target": "door", "call": "SetActive", "value": false },
                { "target": "lamp", "call": "Ping" },
                { "target": "lamp", "call": "Set", "value": 4.5 } ] } ] },
            { "id": "door", "shape": "box" },
            { "id": "lamp", "components": [ { "kind": "Probe" } ] }
            """);
        var ev = map.Get("lever").GetComponent<Probe>()!.fired;
        var lamp = map.Get("lamp").GetComponent<Probe>()!;
        int after = 0;
        // Added after the build, this listener comes behind the three actions from the file. It
        // therefore reads Calls as 1; had it run before the Ping action, after would stay 0.
        ev.AddListener(() => after = lamp.Calls);
        ev.Invoke();
        Assert.False(map.Get("door").ActiveSelf);
        Assert.Equal((1, 4.5f, 1), (lamp.Calls, lamp.Last, after));
    }

    /// <summary>
    /// Each row pairs the objects of a level with a piece of the message it must cause. Where a row
    /// adds a second object, that object exists so the target is found and the check goes on to the
    /// later fault, such as a missing component or method.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{ "components": [ { "kind": "Nothing" } ] }""", "no component kind 'Nothing'" },
        { """{ "id": "x", "components": [ { "kind": "Probe", "nope": 1 } ] }""", "object 'x': Probe has no setting 'nope'" },
        { """{ "components": [ { "kind": "Probe", "count": 1.5 } ] }""", "Probe.count must be a whole number" },
        { """{ "components": [ { "kind": "Probe", "mode": "sideways" } ] }""", "Probe.mode must be one of Off, On" },
        { """{ "components": [ { "kind": "Probe", "other": "ghost" } ] }""", "names 'ghost', which the level does not have" },
        { """{ "id": "p", "components": [ { "kind": "Probe", "partner": "p2" } ] }, { "id": "p2" }""", "'p2' has no Probe" },
        { """{ "components": [ { "kind": "Probe", "behaviour": "p2:Rotation" } ] }, { "id": "p2" }""", "'p2' has no Rotation" },
        { """{ "components": [ { "kind": "Probe", "behaviour": "ghost:Probe" } ] }""", "names 'ghost', which the level does not have" },
        { """{ "components": [ { "kind": "Probe", "Calls": 2 } ] }""", "Probe has no setting 'Calls'" },
        { """{ "components": [ { "kind": "Probe", "curve": [[1, 0], [0, 1]] } ] }""", "the keys' times must rise" },
        { """{ "components": [ { "kind": "Probe", "fired": [ { "target": "x" } ] } ] }, { "id": "x" }""", "with a \"target\" id and a \"call\"" },
        { """{ "components": [ { "kind": "Probe", "fired": [ { "target": "x", "call": "Explode" } ] } ] }, { "id": "x" }""", "no SetActive or component method Explode" },
        { """{ "components": [ { "kind": "Probe", "fired": [ { "target": "x", "call": "SetActive" } ] } ] }, { "id": "x" }""", "SetActive needs a \"value\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_setting_that_does_not_fit_its_component_is_refused_by_name(string objects, string expected)
    {
        // Parsing and building both happen inside the lambda, so either stage may refuse the
        // level. Assert.Throws accepts exactly this exception type, not a subclass or another
        // failure.
        var e = Assert.Throws<LevelFormatException>(() => Build(objects));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Shapes_get_their_mesh_size_and_collider_and_empty_points_their_volume()
    {
        var map = Build("""
            { "id": "box", "shape": "box", "size": [4, 1, 2], "color": "#ff0000" },
            { "id": "pill", "shape": "capsule", "size": [1, 3, 1], "collider": "trigger" },
            { "id": "post", "shape": "cylinder", "size": [1, 4, 1], "visible": false },
            { "id": "deco", "shape": "sphere", "collider": "none" },
            { "id": "zone", "position": [0, 5, 0], "volume": { "size": [3, 2, 1], "center": [0, 1, 0] },
              "children": [ { "id": "inside", "shape": "box", "position": [0, 1, 0] } ] },
            { "id": "off", "shape": "box", "active": false }
            """);
        Assert.Equal(new Vector3(4, 1, 2), map.Get("box").Transform.LocalScale);
        Assert.False(map.Get("box").GetComponent<BoxCollider>()!.IsTrigger);
        // A height of 3 becomes a scale of 1.5, which fits a capsule mesh two units high at scale
        // 1; the box above takes its size as scale unchanged.
        Assert.Equal(new Vector3(1, 1.5f, 1), map.Get("pill").Transform.LocalScale);
        Assert.True(map.Get("pill").GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.False(map.Get("post").GetComponent<PrimitiveRenderer>()!.Visible);
        Assert.Equal(PrimitiveType.Cylinder, map.Get("post").GetComponent<PrimitiveRenderer>()!.Primitive);
        // Asking for the base type covers colliders of each shape, so "none" must leave no
        // collider at all.
        Assert.Null(map.Get("deco").GetComponent<Collider>());
        var zone = map.Get("zone").GetComponent<BoxCollider>()!;
        Assert.Equal((true, new Vector3(3, 2, 1)), (zone.IsTrigger, zone.Size));
        // The volume's size goes to the collider and not to the scale, so children are not
        // stretched. That is why the child ends at 5 + 1 = 6 in y; a scale of 2 would have put it
        // at 7.
        Assert.Equal(Vector3.One, map.Get("zone").Transform.LocalScale);
        Assert.Equal(new Vector3(0, 6, 0), map.Get("inside").Transform.Position);
        Assert.False(map.Get("off").ActiveSelf);
    }

    [Fact]
    public void The_course_builds_with_nine_flags_along_z_a_networked_clock_and_its_descriptor()
    {
        // This overload takes no kinds table, so the Course has to build without Probe.
        var map = LevelBuilder.Build(bed.Host, LevelContent.Load("Course"));
        // The instance is reached through a static member, so it is compared with the component in
        // the map to show that it belongs to the level just built.
        var level = InputSpawn.Instance!;
        Assert.Same(map.Get("level").GetComponent<InputSpawn>(), level);
        Assert.Equal(9, level.spawnpoints.Count);
        Assert.True(level.SaveCheckpoints && level.DieIfFall);
        // The list must follow the ids flag0 to flag8, since a checkpoint is kept as an index into
        // it. Each flag must also lie strictly further along z than the one before.
        for (int i = 0; i < 9; i++)
        {
            var flag = level.spawnpoints[i];
            Assert.Same(map.Get("flag" + i).Transform, flag);
            Assert.NotNull(flag.GameObject.GetComponent<Spawner>());
            if (i > 0)
                Assert.True(flag.Position.Z > level.spawnpoints[i - 1].Position.Z, $"flag {i} is not beyond flag {i - 1}");
        }
        Assert.NotNull(map.Get("ServerTiming").GetComponent<NetworkIdentity>());
        Assert.NotNull(map.Get("ServerTiming").GetComponent<ServerTiming>());
    }
}
