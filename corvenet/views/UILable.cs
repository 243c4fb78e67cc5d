using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>A label of the views: <see cref="Text"/> sets the text of the label's text component, drawn plain.</summary>
public sealed class UILable : Component
{
    /// <summary>The text component written (the object's own when unset).</summary>
    public Text? label;

    /// <summary>The label's text.</summary>
    public string Text
    {
        get => Target()?.Value ?? "";
        set
        {
            if (Target() is { } text)
            {
                // Names of rooms and players come from other players: never read as markup.
                text.RichText = false;
                text.Value = value ?? "";
            }
        }
    }

    private Text? Target() => label ??= GetComponent<Text>() ?? GetComponentInChildren<Text>(true);
}
