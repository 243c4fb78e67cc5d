using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Zendri.Framework.Dialogs;

/// <summary>
/// A graphics-quality selector: a fill bar, a label and two tap handlers; the level is stored as
/// "QualitySettingsLevel" and applied to the engine when the selector closes. Main thread.
/// </summary>
public class QualitySettingsMenu : Component
{
    /// <summary>The stored setting's key.</summary>
    public string settingLevelPref = "QualitySettingsLevel";

    /// <summary>The level's name.</summary>
    public Text? levelName;

    /// <summary>The bar whose right edge shows the level.</summary>
    public RectTransform? fillProgress;

    /// <summary>The tap that raises the level.</summary>
    public PointerClickHandler? increaseLevel;

    /// <summary>The tap that lowers the level.</summary>
    public PointerClickHandler? decreaseLevel;

    /// <summary>The level chosen.</summary>
    public int targetLevel;

    /// <summary>The highest level.</summary>
    public int levelCount;

    /// <inheritdoc />
    protected override void Awake()
    {
        var app = Host.Application;
        int stored = Host.Settings.GetInt(settingLevelPref, app.QualityLevel);
        if (stored != app.QualityLevel)
            app.QualityLevel = stored;
        levelCount = app.QualityLevels.Count - 1;
        if (increaseLevel is not null)
            increaseLevel.click += _ => IncreaseLevel();
        if (decreaseLevel is not null)
            decreaseLevel.click += _ => DecreseLevel();
    }

    /// <inheritdoc />
    protected override void OnEnable() => SetLevel(Host.Application.QualityLevel);

    /// <inheritdoc />
    protected override void OnDisable() => Host.Application.QualityLevel = targetLevel;

    /// <summary>Shows and stores <paramref name="level"/>.</summary>
    public void SetLevel(int level)
    {
        targetLevel = level;
        if (fillProgress is not null)
            fillProgress.AnchorMax = new Vector2(levelCount > 0 ? level / (float)levelCount : 1f, 1f);
        if (levelName is not null)
            levelName.Value = GetLevelName(level);
        Host.Settings.SetInt(settingLevelPref, level);
    }

    /// <summary>The name of <paramref name="level"/> (the engine's by default).</summary>
    public virtual string GetLevelName(int level)
    {
        var names = Host.Application.QualityLevels;
        return (uint)level < (uint)names.Count ? names[level] : level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>One level up, when not at the top.</summary>
    public void IncreaseLevel()
    {
        if (targetLevel < levelCount)
            SetLevel(targetLevel + 1);
    }

    /// <summary>One level down, when not at the bottom.</summary>
    public void DecreseLevel()
    {
        if (targetLevel > 0)
            SetLevel(targetLevel - 1);
    }
}
