using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Scenes;

namespace Zendri.Framework.Fade;

/// <summary>A bar that grows from the left edge with the transition's load progress (its upper-right anchor at (progress, 1)). Main thread.</summary>
public sealed class LoadingProgressRect : Component
{
    /// <summary>The rectangle it stretches.</summary>
    public RectTransform? transform;

    private Action<float>? onProgress;

    /// <inheritdoc />
    protected override void Awake() => transform ??= GetComponent<RectTransform>();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (transform is not null)
            transform.AnchorMax = new Vector2(0, 1);
        onProgress ??= Report;
        SceneLoaderBase.OnLoadProgressChange += onProgress;
    }

    /// <inheritdoc />
    protected override void OnDisable() => SceneLoaderBase.OnLoadProgressChange -= onProgress;

    private void Report(float progress)
    {
        if (transform is not null)
            transform.AnchorMax = new Vector2(progress, 1);
    }
}
