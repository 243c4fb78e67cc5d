/*
 * Builds one fixed world and one canvas in a host, and hands back the widgets and components that
 * tests drive or inspect. Build creates everything in one pass and attaches listeners that record
 * button presses and submitted text on the scene object, echoing both in the status label. The
 * device test builds the scene before starting the bed, then finds widgets by node name, so names
 * such as "Press", "Name" and "List" are part of the contract. Screenshot paths are worked out
 * separately and need no scene.
 */
using System.Numerics;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;

namespace Scalo.Engine.Window.Tests.Window;

/// <summary>
/// The window test scene: a lit red box on a green plane, and a canvas with a status label, a button, a toggle, an
/// input field, a slider and a scroll list of 20 rows.
/// </summary>
internal sealed class TestScene
{
    public static readonly Color BoxColor = new(0.85f, 0.1f, 0.1f);
    public static readonly Color ButtonColor = Color.FromBytes(40, 90, 200);

    /// <summary>
    /// Build assigns these references; a scene made with new alone holds nulls despite the
    /// non-nullable types.
    /// </summary>
    public Camera Camera = null!;
    public PrimitiveRenderer Box = null!;
    public Text Status = null!;
    public Button Button = null!;
    public Toggle Toggle = null!;
    public InputField Field = null!;
    public Slider Slider = null!;
    public ScrollRect List = null!;
    public RectTransform ListContent = null!;
    public int Clicks;
    /// <summary>
    /// Null until the first submit, which tells "nothing submitted" apart from an empty text.
    /// </summary>
    public string? Submitted;

    /// <summary>
    /// Each call adds a complete set of objects to the host, so call it once per host.
    /// </summary>
    public static TestScene Build(EngineHost host)
    {
        var s = new TestScene();
        var camObj = host.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        s.Camera = camObj.AddComponent<Camera>();
        s.Camera.ClearColor = new Color(0.55f, 0.75f, 0.95f);
        camObj.Transform.Position = new Vector3(0, 3, -6);
        // The view runs from z = -6 towards positive z, so the shapes at z 1.5 and 3.5 stand
        // farther away than the box at z 0.
        camObj.Transform.LookAt(new Vector3(0, 0.5f, 0));

        var sun = host.CreateObject("Sun");
        sun.AddComponent<Light>();
        // Seen from the origin, this target means a light falling mostly downwards and away from
        // the camera, onto the faces the camera sees.
        sun.Transform.LookAt(new Vector3(0.3f, -1f, 0.5f));

        var plane = host.CreateObject("Ground");
        var ground = plane.AddComponent<PrimitiveRenderer>();
        ground.Primitive = PrimitiveType.Plane;
        ground.Color = new Color(0.3f, 0.65f, 0.3f);

        var box = host.CreateObject("Box");
        box.Transform.Position = new Vector3(-1.5f, 0.5f, 0);
        s.Box = box.AddComponent<PrimitiveRenderer>();
        s.Box.Color = BoxColor;
        box.AddComponent<BlobShadow>().Size = 1.6f;

        // The other primitives, a line and particles, for the picture (away from the box's pixels).
        var shapes = new (PrimitiveType Type, Vector3 At, Color Color)[]
        {
            (PrimitiveType.Sphere, new Vector3(0.2f, 0.5f, 1.5f), new Color(0.9f, 0.8f, 0.1f)),
            (PrimitiveType.Capsule, new Vector3(1.4f, 1f, 1.5f), new Color(0.2f, 0.4f, 0.9f)),
            (PrimitiveType.Cylinder, new Vector3(-0.4f, 0.5f, 3.5f), new Color(0.7f, 0.3f, 0.8f, 0.5f)),
        };
        // Each object is named after its primitive type. The cylinder's colour has alpha 0.5, so
        // the picture also covers a translucent shape.
        foreach (var (type, at, color) in shapes)
        {
            var o = host.CreateObject(type.ToString());
            o.Transform.Position = at;
            if (type == PrimitiveType.Cylinder) o.Transform.LocalScale = new Vector3(1, 0.5f, 1);
            var r = o.AddComponent<PrimitiveRenderer>();
            r.Primitive = type;
            r.Color = color;
            o.AddComponent<BlobShadow>();
        }
        var line = host.CreateObject("Line").AddComponent<LineRenderer>();
        line.Color = new Color(1, 0.5f, 0);
        line.Width = 0.06f;
        // The points lie 0.05 above the ground, because a line at the plane's own height would
        // compete with it for depth.
        line.SetPositions([new Vector3(-3, 0.05f, -1), new Vector3(-2.5f, 0.05f, 2), new Vector3(-1, 0.05f, 3)]);
        var sparks = host.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(-3.2f, 0.2f, 1.5f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(1, 1, 0.3f);
        ps.EmissionRate = 60;

        var canvas = UiBuilder.Canvas(host, "Canvas", new Vector2(1280, 720));
        var panel = UiBuilder.Panel("Panel", canvas, new Color(1, 1, 1, 0.85f));
        // The top right corner sits 20 units inside the canvas's, and a height of 680 leaves the
        // same margin below: 720 - 20 - 680 = 20.
        panel.RectTransform.SetFixed(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(460, 680));

        s.Status = UiBuilder.Label("Status", panel.RectTransform, "Ready", 28);
        // The rows are stacked by hand with 20 units between them: this one ends at 20 + 50 = 70
        // and the button starts at 90. A taller row means moving those below it; the list ends at
        // 650 of the panel's 680.
        Place(s.Status.RectTransform, 20, 50);

        s.Button = UiBuilder.Button("Press", panel.RectTransform, "Press me", color: ButtonColor);
        s.Button.GameObject.GetComponent<Image>()!.Color = ButtonColor;
        Place(s.Button.GameObject.GetComponent<RectTransform>()!, 90, 50);
        s.Button.GameObject.GetComponentInChildren<Text>()!.Color = Color.White;
        // The count rises before the text is made, so the first press shows "Pressed 1".
        s.Button.OnClick.AddListener(() => { s.Clicks++; s.Status.Value = $"Pressed {s.Clicks}"; });

        s.Toggle = UiBuilder.Toggle("Sound", panel.RectTransform, "Sound on", isOn: true);
        Place(s.Toggle.GameObject.GetComponent<RectTransform>()!, 160, 30);

        s.Field = UiBuilder.InputField("Name", panel.RectTransform, "Your name");
        Place(s.Field.GameObject.GetComponent<RectTransform>()!, 210, 40);
        s.Field.OnSubmit.AddListener(v => { s.Submitted = v; s.Status.Value = $"Hello {v}"; });

        s.Slider = UiBuilder.Slider("Volume", panel.RectTransform, 0, 10, 3);
        Place(s.Slider.GameObject.GetComponent<RectTransform>()!, 270, 20);

        s.List = UiBuilder.ScrollList("List", panel.RectTransform, out s.ListContent);
        Place(s.List.GameObject.GetComponent<RectTransform>()!, 310, 340);
        // Twenty rows of 32 units need at least 640, more than the list's 340, so there is
        // something to scroll; the wheel test depends on that. The rows go under the content,
        // which moves, not under the list itself.
        for (int i = 0; i < 20; i++)
        {
            var row = UiBuilder.Label($"Row {i}", s.ListContent, $"Row {i}", 20, TextAnchor.MiddleLeft);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 32;
        }
        return s;
    }

    // A full-width row of the panel, `top` units below its top edge.
    private static void Place(RectTransform rt, float top, float height)
    {
        // Both anchors lie on the parent's top edge, so the width in SizeDelta is relative to the
        // parent's: 460 - 40 = 420, 20 in from each side. The pivot at the top makes the offset
        // measure to the row's upper edge: top 90 and height 50 cover 90 to 140.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -top);
        rt.SizeDelta = new Vector2(-40, height);
    }

    /// <summary>
    /// Gives a path under the test's output folder and creates the folder if needed, so a caller
    /// can write there at once; the file itself is not created.
    /// </summary>
    public static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }
}
