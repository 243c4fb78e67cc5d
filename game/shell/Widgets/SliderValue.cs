using System.Globalization;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Widgets;

/// <summary>Shows a slider's value as text. Main thread.</summary>
public sealed class SliderValue : Component
{
    /// <summary>The text.</summary>
    public Text? textValue;

    /// <summary>Shows <paramref name="slider"/>'s value.</summary>
    public void SetValue(Slider slider)
    {
        if (textValue is not null)
            textValue.Value = slider.Value.ToString(CultureInfo.InvariantCulture);
    }
}
