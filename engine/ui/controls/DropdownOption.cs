using Scalo.Engine.Rendering;

namespace Scalo.Engine.UI;

/// <summary>One choice of a <see cref="Dropdown"/>.</summary>
public sealed class DropdownOption
{
    /// <summary>The choice's text.</summary>
    public string Text { get; set; }
    /// <summary>An optional picture.</summary>
    public Sprite? Image { get; set; }

    /// <summary>An option.</summary>
    public DropdownOption(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }
}
