/*
 * Feeds small hand-built screens to LayoutCheck.Problems and compares what it reports with what
 * each screen should provoke. Every row of Screens carries a build action that Check runs on the
 * canvas of a fresh test bed, so rows share no nodes. The theory then matches the returned
 * findings against the row's expected prefix, or expects none when that is null.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>The screen check on small screens of its own: each rule finds its fault and passes the sound form.</summary>
public sealed class LayoutCheckTests
{
    private static RectTransform At(RectTransform rt, float x, float y, float w, float h)
    {
        // With both outer vectors zero, x and y place the same corner of every box, so expected
        // overlaps can be worked out from the numbers alone.
        rt.SetFixed(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return rt;
    }

    // Builds a 1280x720 screen, places it and answers the check's findings.
    private static List<string> Check(Action<RectTransform> build)
    {
        using var bed = new EngineTestBed(o => o.BuildList.Add("S", _ => { }));
        bed.Host.MakeCurrent();
        bed.Start("S");
        var canvas = UiBuilder.Canvas(bed.Host, "C", new Vector2(1280, 720));
        build(canvas);
        // The nodes are added after the scene has started, so frames must run before their
        // rectangles are read.
        bed.Step(2);
        return LayoutCheck.Problems(bed.Host);
    }

    private static void Button(RectTransform parent, string name, float x, float y, float w = 100, float h = 40) =>
        At(UiBuilder.Button(name, parent, "X").GetComponent<RectTransform>()!, x, y, w, h);

    /// <summary>
    /// The third value is the start of the expected finding, or null for a sound screen. For the
    /// overlapping pair, A spans x 10 to 110 and y 10 to 50, B starts at 60, 20, which leaves 50x30
    /// shared.
    /// </summary>
    public static TheoryData<string, Action<RectTransform>, string?> Screens => new()
    {
        { "two buttons apart", c => { Button(c, "A", 10, 10); Button(c, "B", 200, 10); }, null },
        { "two buttons overlapping", c => { Button(c, "A", 10, 10); Button(c, "B", 60, 20); }, "C/A and C/B overlap by 50x30 px" },
        { "a modal blocker over a button", c =>
            {
                Button(c, "Behind", 10, 10);
                UiBuilder.Panel("Blocker", c, new Color(0, 0, 0, 0.3f)).RectTransform.Stretch();
                Button(c, "Front", 30, 20);
            }, null },
        { "a window's panel over a button", c =>
            {
                Button(c, "Sit", 10, 10);
                At(UiBuilder.Panel("ChatWindow", c, Color.White).RectTransform, 50, 40, 300, 200);
            }, "C/ChatWindow covers 60x10 px of C/Sit" },
        { "a text too long for its box", c => At(UiBuilder.Label("Long", c, "a text far too long for its little box", 30).RectTransform, 10, 10, 80, 30), "C/Long: the text" },
        { "a button off the screen", c => Button(c, "Off", 1250, 10), "C/Off lies off the 1280x720 screen" },
        { "a close X far from its panel", c =>
            {
                var holder = UiBuilder.Node("Panel", c);
                holder.Stretch();
                At(UiBuilder.Panel("Window", holder, Color.White).RectTransform, 400, 200, 400, 300);
                // The window ends at 800 by 500, so this button is 400 px away on one axis and 150
                // on the other.
                Button(holder, "PanelClose", 1200, 650, 40, 40);
            }, "C/Panel/PanelClose lies" },
        { "a close X on its panel's corner", c =>
            {
                var window = At(UiBuilder.Panel("Window", c, Color.White).RectTransform, 400, 200, 400, 300);
                // Parented to the window, so 356 + 40 = 396 stays within its width of 400.
                At(UiBuilder.Button("WindowClose", window, "X").GetComponent<RectTransform>()!, 356, 260, 40, 36);
            }, null },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_rule_finds_its_fault_and_passes_the_sound_form(string screen, Action<RectTransform> build, string? problem)
    {
        var found = Check(build);
        // Every finding must start with the expected text, so an extra, unrelated one fails the
        // row too. The exception is the label of the off-screen button, which may be reported
        // along with it.
        if (problem is null)
            Assert.True(found.Count == 0, screen + ": " + string.Join("\n", found));
        else
            Assert.True(found.Count > 0 && found.All(p => p.StartsWith(problem, StringComparison.Ordinal) || p.StartsWith("C/Off/Label", StringComparison.Ordinal)),
                screen + ": " + string.Join("\n", found));
    }
}
