/*
 * Checks how level text is read, without building any objects. LevelFile.Parse turns JSON into a
 * tree of entries with defaults, resolved colours and level-space poses, which the first test
 * inspects by id. The fault table feeds it one broken text at a time and expects a
 * LevelFormatException whose message names the problem. The last test loads each built-in level
 * through LevelContent.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Tests;

public sealed class LevelFileTests
{
    [Fact]
    public void Objects_read_with_their_defaults_palette_colours_and_level_space_poses()
    {
        var file = LevelFile.Parse("""
            { "name": "T", "sky": "#000000", "palette": { "red": "#ff000080" },
              // comments and trailing commas are allowed
              "objects": [
                { "id": "a", "shape": "box", "position": [1, 2, 3], "color": "red", },
                { "id": "p", "position": [10, 0, 0], "rotation": [0, 90, 0], "volume": { "size": [2, 2, 2] },
                  "children": [ { "id": "c", "shape": "sphere", "position": [0, 0, 1], "collider": "trigger", "color": [0, 1, 0] } ] },
              ] }
            """, "t");
        var a = file.Get("a");
        // The file gives neither size nor collider here, so these are the defaults of a shape:
        // solid, one unit each way.
        Assert.Equal((LevelShape.Box, LevelCollision.Solid, Vector3.One), (a.Shape, a.Collision, a.Size));
        // The palette's last two hex digits are the alpha: 80 is 128 of 255.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), a.Color);
        var p = file.Get("p");
        // A volume is kept apart from the collider entry, so the point still reads as having no
        // collision.
        Assert.Equal((LevelCollision.None, new Vector3(2, 2, 2)), (p.Collision, p.Volume!.Value.Size));
        var c = file.Get("c");
        Assert.Same(p, c.Parent);
        // The parent turned a quarter to the right: its +z child sits at +x of it.
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), c.WorldPosition) < 1e-4f, c.WorldPosition.ToString());
        // Objects come in file order with a parent before its children, here p before c.
        Assert.Equal(["a", "p", "c"], file.All().Select(o => o.Id));
    }

    /// <summary>
    /// Each text carries a single fault. The "teal" row has no palette to look in, so it falls
    /// through to the colour format message; "a" and "A" clash because setting names ignore case;
    /// layer 32 is the first value past the range.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{ "objects": [ { "shape": "cube" } ] }""", "shape must be one of none, box" },
        { """{ "objects": [ { "id": "a" }, { "id": "a" } ] }""", "the id 'a' is used twice" },
        { """{ "objects": [ { "shape": "box", "children": [] } ] }""", "only an empty point (no shape) has children" },
        { """{ "objects": [ { "collider": "solid" } ] }""", "an empty point has no collider" },
        { """{ "objects": [ { "shape": "box", "volume": { "size": [1, 1, 1] } } ] }""", "only an empty point has a volume" },
        { """{ "objects": [ { "shape": "box", "size": [1, 0, 1] } ] }""", "every size must be above 0" },
        { """{ "objects": [ { "position": [1, 2] } ] }""", "position must be an array of 3 numbers" },
        { """{ "objects": [ { "shape": "box", "color": "#12345" } ] }""", "color must be \"#rrggbb\"" },
        { """{ "objects": [ { "shape": "box", "color": "teal" } ] }""", "color must be \"#rrggbb\"" },
        { """{ "objects": [ { "id": "x", "colour": "#ffffff" } ] }""", "object 'x': unknown entry 'colour'" },
        { """{ "objects": [ { "components": [ { "Dead": true } ] } ] }""", "each component is an object with a \"kind\"" },
        { """{ "objects": [ { "components": [ { "kind": "K", "a": 1, "A": 2 } ] } ] }""", "K sets 'A' twice" },
        { """{ "objects": [ ], "gravity": 3 }""", "unknown top-level entry 'gravity'" },
        { """{ "objects": [ { "layer": 32 } ] }""", "layer must be a whole number 0..31" },
        { """{ "objects": [ }""", "is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_is_refused_with_a_message_that_points_at_the_fault(string text, string expected)
    {
        // The second argument only labels the source, so the rows do not depend on a real file.
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(text, "faulty"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Every_built_in_level_reads_and_the_course_is_one_of_them()
    {
        Assert.Contains("Course", LevelContent.Names);
        // The name inside each level must equal the name it is loaded by, so renaming one without
        // the other fails here.
        foreach (var name in LevelContent.Names)
            Assert.Equal(name, LevelContent.Load(name).Name);
        Assert.Contains("no built-in level 'Nowhere'", Assert.Throws<LevelFormatException>(() => LevelContent.Load("Nowhere")).Message);
    }
}
