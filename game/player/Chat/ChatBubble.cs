using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Player.Chat;

/// <summary>
/// A chat bubble over a character: plain text on the host's bubble canvas, kept at the screen point above the
/// character's head, shown for a few seconds each time it is switched on. Main thread.
/// </summary>
public sealed class ChatBubble : Component
{
    /// <summary>Seconds a bubble shows.</summary>
    public const float ShowSeconds = 5f;

    /// <summary>Metres above the character's feet.</summary>
    public const float Height = 2.4f;

    /// <summary>The character it hangs over.</summary>
    public Transform? target;

    private float shownFor;
    private RectTransform? rect;

    /// <summary>Gives <paramref name="listener"/> its bubble, on its host's bubble canvas.</summary>
    public static void Make(ChatListener listener)
    {
        var canvas = WorldLabel.Canvas(listener.Host);
        var panel = UiBuilder.Panel("ChatBubble " + listener.GameObject.Name, canvas, new Color(1f, 1f, 1f, 0.92f));
        panel.RaycastTarget = false;
        panel.RectTransform.SetFixed(Vector2.Zero, Vector2.Zero, new Vector2(260, 56), new Vector2(0.5f, 0));
        var text = UiBuilder.Label("Text", panel.RectTransform, "", 16);
        text.RectTransform.Stretch(8, 4, 8, 4);
        text.RichText = false;
        text.Color = new Color(0.1f, 0.1f, 0.12f);
        panel.GameObject.AddComponent(new ChatBubble { target = listener.Transform });
        panel.GameObject.SetActive(false);
        listener.cloudEffectObject = panel.GameObject;
        listener.cloudText = text;
    }

    /// <inheritdoc />
    protected override void Awake() => rect = GetComponent<RectTransform>();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        shownFor = 0;
        Follow();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        shownFor += Time.DeltaTime;
        if (shownFor >= ShowSeconds || target is null || !IsAlive(target))
        {
            GameObject.SetActive(false);
            return;
        }
        Follow();
    }

    private void Follow()
    {
        if (target is not null)
            WorldLabel.Follow(Host, rect, target.Position + new Vector3(0, Height, 0));
    }
}
