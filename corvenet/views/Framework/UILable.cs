using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Shows one text and remembers it. The text is drawn plain (names of rooms and players come from other players:
/// never read as markup). Main thread.
/// </summary>
public sealed class UILable : Component
{
    /// <summary>Where the text is shown; optional (the text is still stored).</summary>
    public Text? lableText;

    /// <summary>The current text.</summary>
    public string lable = "";

    /// <summary>The stored text; writing it also shows it on <see cref="lableText"/>.</summary>
    public string Text
    {
        get => lable;
        set
        {
            lable = value ?? "";
            if (lableText is { IsDestroyed: false } text)
            {
                text.RichText = false;
                text.Value = lable;
            }
        }
    }

    /// <summary>The edit step: shows <see cref="lable"/>, or the object's name when it is empty.</summary>
    public void ApplySettings() => Text = lable.Length > 0 ? lable : GameObject.Name;
}
