using System.Collections;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>One row of the notice stack: shows a text and switches itself off a set time later. Main thread.</summary>
public sealed class NoticeItem : Component
{
    /// <summary>The notice's text.</summary>
    public Text? lableText;

    /// <summary>Read the text as markup; off: drawn as it stands.</summary>
    public bool richText;

    private Routine? countdown;

    /// <summary>The text shown.</summary>
    public string Text => lableText?.Value ?? "";

    /// <summary>Sets the item's text.</summary>
    public void SetLable(string? value)
    {
        if (lableText is null)
            return;
        lableText.RichText = richText;
        // Senders escape the values they paste into a notice; a plain row shows those values as they were supplied.
        lableText.Value = richText ? value ?? "" : RichText.Unescape(value);
    }

    /// <summary>(Re)starts the countdown after which the item switches off.</summary>
    public void WaitAndHide(float time)
    {
        if (countdown is not null)
            StopRoutine(countdown);
        countdown = StartRoutine(Hide(time));
    }

    /// <summary>Waits <paramref name="time"/> seconds of game time, then switches the item off.</summary>
    public IEnumerator Hide(float time)
    {
        yield return new WaitForSeconds(time);
        countdown = null;
        GameObject.SetActive(false);
    }

    /// <summary>A row for a notice stack: a dark strip with its text, named "NoticeItem".</summary>
    public static NoticeItem Template(RectTransform parent)
    {
        var strip = UiBuilder.Panel("NoticeItem", parent, new Color(0.08f, 0.1f, 0.16f, 0.85f));
        strip.RaycastTarget = false;
        strip.GameObject.AddComponent(new LayoutElement { PreferredHeight = 56, MinHeight = 56 });
        var text = UiBuilder.Label("NoticeItemText", strip.RectTransform, "", 18);
        text.RectTransform.Stretch(12, 2, 12, 2);
        text.Color = Color.White;
        text.RichText = false;
        return strip.GameObject.AddComponent(new NoticeItem { lableText = text });
    }
}
