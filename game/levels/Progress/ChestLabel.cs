using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Levels.Progress;

/// <summary>
/// A chest's text over the chest (or a pump's over its balloon): a label on the host's chest canvas kept at the screen
/// point above its target, and gone with it. Main thread.
/// </summary>
public sealed class ChestLabel : Component
{
    /// <summary>What the label hangs over.</summary>
    public Transform? target;

    /// <summary>Metres above the target.</summary>
    public float height = 1.6f;

    /// <summary>Beyond this many metres from the camera the label is out of sight (it would show through the level).</summary>
    public const float MaxDistance = 35f;

    private RectTransform? rect;

    /// <summary>A label over <paramref name="over"/> on its host's chest canvas, inactive until shown.</summary>
    public static Text Make(Transform over, string name, float height, float size, Color color)
    {
        var canvas = PerHost<Holder>.For(over.Host).Canvas(over.Host);
        var panel = UiBuilder.Panel(name, canvas, new Color(0, 0, 0, 0.5f));
        panel.RaycastTarget = false;
        panel.RectTransform.SetFixed(Vector2.Zero, Vector2.Zero, new Vector2(120, 40), new Vector2(0.5f, 0));
        var text = UiBuilder.Label("Text", panel.RectTransform, "", size);
        text.RectTransform.Stretch(4, 2, 4, 2);
        text.Color = color;
        panel.GameObject.AddComponent(new ChestLabel { target = over, height = height });
        panel.GameObject.SetActive(false);
        return text;
    }

    /// <inheritdoc />
    protected override void Awake() => rect = GetComponent<RectTransform>();

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (target is null || !IsAlive(target))
        {
            Destroy(GameObject);
            return;
        }
        var at = target.Position + new Vector3(0, height, 0);
        if (rect is not null && RenderWorld.For(Host).MainCamera is { } camera && Vector3.Distance(camera.Transform.Position, at) > MaxDistance)
        {
            rect.AnchoredPosition = new Vector2(-10000, -10000);
            return;
        }
        WorldLabel.Follow(Host, rect, at);
    }

    private sealed class Holder
    {
        private RectTransform? canvas;

        public RectTransform Canvas(EngineHost host)
        {
            if (canvas is null || !IsAlive(canvas))
                canvas = UiBuilder.Canvas(host, "ChestLabels", sortingOrder: -1);
            return canvas;
        }
    }
}
