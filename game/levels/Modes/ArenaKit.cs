using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes;

/// <summary>What the party arenas share beyond their level files: building one from its file, and the mode's HUD lines.</summary>
public static class ArenaKit
{
    /// <summary>The see-through colour of the bridge's panels.</summary>
    public static readonly Color Glass = new(0.6f, 0.85f, 1f, 0.45f);

    /// <summary>The red of the bridge's turning bar.</summary>
    public static readonly Color Red = new(0.9f, 0.25f, 0.2f);

    /// <summary>
    /// Builds the arena level <paramref name="scene"/> in the current scene of <paramref name="host"/> and returns
    /// its mode component <typeparamref name="T"/> (on the level's "game" object).
    /// </summary>
    public static T Build<T>(EngineHost host, string scene) where T : Component =>
        LevelBuilder.Build(host, LevelPreload.Take(host, scene)).Get("game").GetComponent<T>()
            ?? throw new LevelFormatException($"Level '{scene}' has no {typeof(T).Name} on its object 'game'.");

    /// <summary>
    /// The mode HUD's canvas order: over the level's HUD (10), whose camera drag area takes every pointer that reaches
    /// it, so that a button of the mode (the glass bridge's Leave) can be pressed at all.
    /// </summary>
    public const int HudSortingOrder = 11;

    /// <summary>
    /// The mode's HUD: a canvas with a title line and a timer line at the top, returned in that order. Its lines
    /// let the pointer through to the camera drag beneath; only its buttons take it.
    /// </summary>
    public static (Text Title, Text Timer, RectTransform Canvas) Hud(EngineHost host, string name)
    {
        var canvas = UiBuilder.Canvas(host, name, new Vector2(1280, 720), HudSortingOrder);
        var title = Line("Title", canvas, 34);
        title.RectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(700, 50));
        var timer = Line("Timer", canvas, 44);
        timer.RectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(300, 60));
        return (title, timer, canvas);
    }

    /// <summary>A white line of text of the mode's HUD that the pointer passes through.</summary>
    public static Text Line(string name, RectTransform parent, int size, string text = "")
    {
        var line = UiBuilder.Label(name, parent, text, size);
        line.Color = Color.White;
        line.RaycastTarget = false;
        return line;
    }
}
