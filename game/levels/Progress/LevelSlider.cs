using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Levels.Progress;

/// <summary>The checkpoint-number animation of the progress panel: the previous, current and next numbers growing in and out.</summary>
public sealed class LevelSlider
{
    /// <summary>The group that grows and shrinks.</summary>
    public GameObject? levelSliderGroup;

    /// <summary>The number before the current one ("start" at 0), the next and the current.</summary>
    public Text? prevLevelText, nextLevelText, currLevelText;

    /// <summary>The percentage.</summary>
    public Text? progressText;

    /// <summary>The overall progress and the slide between the numbers.</summary>
    public Slider? progressSlider, levelSlider;

    /// <summary>Played on the current number, and as its bonus pop.</summary>
    public FeedbackPlayer? currentLevelAnim, currentLevelBonus;
}
