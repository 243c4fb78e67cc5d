/*
 * Owns the test bed that the UI tests run on and disposes it with itself. Tests add their controls
 * to the canvas first, then call Start, which also steps one frame so that nodes are placed before
 * they are read or clicked.
 */
using System.Numerics;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;

namespace Scalo.Engine.Window.Tests.UI;

/// <summary>A headless host with one 800×600 canvas (1 unit = 1 pixel) and helpers to step and click.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly EngineTestBed Bed = new();
    public readonly RectTransform Canvas;

    public UiFixture()
    {
        Bed.Host.Application.ScreenWidth = 800;
        Bed.Host.Application.ScreenHeight = 600;
        Canvas = UiBuilder.Canvas(Bed.Host, "Canvas");
    }

    public UiSystem Ui => UiSystem.For(Bed.Host);
    public ScriptedInput Script => InputSystem.For(Bed.Host).Script;

    public UiFixture Start()
    {
        Bed.Start();
        Bed.Step(1);
        return this;
    }

    public void Step(int frames = 1) => Bed.Step(frames);

    /// <summary>A click at a screen point, played to the end.</summary>
    public void ClickAt(Vector2 p)
    {
        Script.Click(p);
        Step(3);
    }

    /// <summary>
    /// Three frames let the click play out. An unknown or zero-sized node makes ClickNode throw
    /// before any frame runs.
    /// </summary>
    public void Click(string node)
    {
        Ui.ClickNode(node);
        Step(3);
    }

    /// <summary>
    /// Anchor and pivot are both the bottom-left corner, so x and y give the box's lower-left
    /// corner measured from the parent's.
    /// </summary>
    public static void Place(RectTransform rt, float x, float y, float w, float h) =>
        rt.SetFixed(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);

    public void Dispose() => Bed.Dispose();
}
