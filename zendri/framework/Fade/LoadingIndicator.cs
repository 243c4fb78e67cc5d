using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Scenes;

namespace Zendri.Framework.Fade;

/// <summary>An image whose fill follows the transition's load progress while it is enabled. Main thread.</summary>
public sealed class LoadingIndicator : Component
{
    /// <summary>The image it fills.</summary>
    public Image? indicator;

    private Action<float>? onProgress;

    /// <inheritdoc />
    protected override void Awake() => indicator ??= GetComponent<Image>();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (indicator is not null)
            indicator.FillAmount = 0f;
        onProgress ??= Report;
        SceneLoaderBase.OnLoadProgressChange += onProgress;
    }

    /// <inheritdoc />
    protected override void OnDisable() => SceneLoaderBase.OnLoadProgressChange -= onProgress;

    private void Report(float progress)
    {
        if (indicator is not null)
            indicator.FillAmount = progress;
    }
}
