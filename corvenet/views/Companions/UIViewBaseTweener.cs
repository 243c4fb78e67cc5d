using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Base of a view's show and hide animation on its object's canvas group. The base animates nothing: a play calls
/// the stored finish callback at once. Main thread.
/// </summary>
public class UIViewBaseTweener : Component, IUIViewTweener
{
    /// <summary>The group an animation works on (the object's own, taken at creation when unset).</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>The finish callback handed over by <see cref="OnFinished"/>.</summary>
    protected Action? callback;

    /// <summary>The tweener's view; nothing sets it by itself.</summary>
    public virtual IUIView? UIView { get; set; }

    /// <inheritdoc />
    protected override void Awake() => canvasGroup ??= GetComponent<CanvasGroup>();

    /// <inheritdoc />
    public virtual void OnFinished(Action callback) => this.callback = callback;

    /// <inheritdoc />
    public virtual void PlayShow() => callback?.Invoke();

    /// <inheritdoc />
    public virtual void PlayHide() => callback?.Invoke();
}
