using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>A text beside a slider ("3/8" over a room's fill). Main thread.</summary>
public sealed class UIProgressBar : Component
{
    /// <summary>The text; must be set for <see cref="Set"/>.</summary>
    public Text? statValue;
    /// <summary>Icon beside the bar.</summary>
    public Image? icon;
    /// <summary>The bar; must be set for <see cref="Set"/>.</summary>
    public Slider? progressBar;
    /// <summary>The bar's fill.</summary>
    public Image? progressBarFill;
    /// <summary>Colour of the fill.</summary>
    public Color progressBarColor = new(1, 1, 1, 1);
    /// <summary>Picture of the icon.</summary>
    public Sprite? iconSprite;

    /// <summary>Shows <paramref name="value"/> beside the bar and moves the bar to <paramref name="progress"/>.</summary>
    public void Set(string value, float progress)
    {
        var text = statValue ?? throw new InvalidOperationException($"progress bar {Name} needs its statValue text");
        var bar = progressBar ?? throw new InvalidOperationException($"progress bar {Name} needs its progressBar slider");
        text.RichText = false;
        text.Value = value;
        bar.Value = progress;
    }

    /// <summary>The edit step: the icon takes its picture and the fill its colour.</summary>
    public void ApplySettings()
    {
        if (icon is not null) icon.Sprite = iconSprite;
        if (progressBarFill is not null) progressBarFill.Color = progressBarColor;
    }
}
