using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Settings;

/// <summary>A slider whose value is the render scale: every change sets it directly (not stored; the next settings apply resets it). Main thread.</summary>
public sealed class QualitySlider : Component
{
    private Slider? bound;

    /// <summary>The slider (its value is a render scale).</summary>
    public Slider? slider { get; set; }

    /// <inheritdoc />
    protected override void Start()
    {
        bound = slider;
        bound?.OnValueChanged.AddListener(OnChanged);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => bound?.OnValueChanged.RemoveListener(OnChanged);

    private void OnChanged(float value) => Host.Application.RenderScale = value;
}
