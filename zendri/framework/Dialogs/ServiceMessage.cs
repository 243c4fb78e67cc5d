using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Dialogs;

/// <summary>
/// A short line of text over everything (the last child of the service canvas), made from the template
/// "ServiceMessage". Without the template a stand-by message ignores every text. Main thread.
/// </summary>
public sealed class ServiceMessage : AgentObject<ServiceMessage>
{
    /// <summary>The resource path of the message's template.</summary>
    public const string template_path = "ServiceMessage";

    /// <summary>The text element.</summary>
    public Text? message;

    /// <summary>True when the template was missing: a stand-by without visuals.</summary>
    public bool is_empty_template;

    private Routine? hideDelay;

    /// <inheritdoc />
    protected override void OnServiceAwake() => message ??= GetComponentInChildren<Text>(true);

    /// <summary>Shows <paramref name="message"/>; with a positive <paramref name="duration"/> it hides after that many seconds of game time.</summary>
    public static ServiceMessage? Show(string message, float duration)
    {
        if (Instance is null && !CheckUIAgent(template_path))
        {
            CheckAgent();
            if (Instance is { } standBy)
                standBy.is_empty_template = true;
        }
        var m = Instance;
        if (m is null || m.is_empty_template)
            return m;
        m.GameObject.SetActive(true);
        m.Transform.SetAsLastSibling();
        m.SetMessage(message);
        m.CancelHide();
        if (duration > 0)
            m.HideDelay(duration);
        return m;
    }

    /// <summary>Hides the message after <paramref name="delay"/> seconds of game time, or at once.</summary>
    public static void Hide(float delay)
    {
        if (Instance is not { is_empty_template: false } m)
            return;
        if (delay > 0)
            m.HideDelay(delay);
        else
            m.HideMessage();
    }

    /// <summary>Pins the message to one of nine places, numbered row by row from the upper left (0) to the lower right (8).</summary>
    public ServiceMessage SetPosition(int anchor)
    {
        if (is_empty_template)
            return this;
        var rt = GetComponent<RectTransform>();
        if (rt is not null)
        {
            var p = new Vector2(anchor % 3 * 0.5f, 1f - anchor / 3 * 0.5f);
            rt.Pivot = p;
            rt.AnchorMin = p;
            rt.AnchorMax = p;
            rt.AnchoredPosition = Vector2.Zero;
        }
        return this;
    }

    /// <summary>Sets the text's alignment.</summary>
    public ServiceMessage SetAlligment(TextAnchor anchor)
    {
        if (message is not null && !is_empty_template)
            message.Alignment = anchor;
        return this;
    }

    /// <summary>Sets the text.</summary>
    public ServiceMessage SetMessage(string text)
    {
        if (message is not null && !is_empty_template)
            message.Value = text ?? "";
        return this;
    }

    /// <summary>Hides the message after <paramref name="delay"/> seconds of game time.</summary>
    public void HideDelay(float delay)
    {
        CancelHide();
        hideDelay = CoroutineHandler.Start(new CoroutineHandler.Wait(delay, HideMessage), bindOnScene: false);
    }

    /// <summary>Switches the message off.</summary>
    public void HideMessage()
    {
        CancelHide();
        if (IsAlive(this))
            GameObject.SetActive(false);
    }

    private void CancelHide()
    {
        var h = hideDelay;
        hideDelay = null;
        h?.Stop();
    }
}
