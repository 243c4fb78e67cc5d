using System.Globalization;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Scenes;

namespace Zendri.Framework.Fade;

/// <summary>A text that shows the transition's load progress as a percentage with one decimal while it is enabled. Main thread.</summary>
public sealed class LoadingPercent : Component
{
    /// <summary>The text it writes.</summary>
    public Text? percent_field;

    private Action<float>? onProgress;

    /// <inheritdoc />
    protected override void Awake() => percent_field ??= GetComponent<Text>();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (percent_field is not null)
            percent_field.Value = "";
        onProgress ??= Report;
        SceneLoaderBase.OnLoadProgressChange += onProgress;
    }

    /// <inheritdoc />
    protected override void OnDisable() => SceneLoaderBase.OnLoadProgressChange -= onProgress;

    /// <summary>The text shown for <paramref name="progress"/> ("42.0 %" for 0.42, whatever the process culture).</summary>
    public static string Format(float progress) => progress.ToString("P1", CultureInfo.InvariantCulture);

    private void Report(float progress)
    {
        if (percent_field is not null)
            percent_field.Value = Format(progress);
    }
}
