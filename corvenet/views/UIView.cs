using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// A view of the client's interface: shown and hidden at once or with a short fade of its canvas group (in
/// unscaled time, so it works while the game is paused). A view with an id registers itself with the
/// <see cref="ViewsManager"/>. Subclasses add their own set-up in <see cref="OnCreated"/>, which runs after the
/// view's own. Main thread.
/// </summary>
public abstract class UIView : Component, IUIView
{
    /// <summary>Seconds a fade takes.</summary>
    public const float FadeSeconds = 0.2f;

    /// <summary>The id the view registers under; empty: not registered.</summary>
    public string id = "";

    /// <summary>Whether the view starts hidden.</summary>
    public bool hideOnStart = true;

    /// <summary>Whether hiding every view leaves this one alone.</summary>
    public bool ignoreHideAll;

    /// <summary>The view's opacity and input switch (added when the object has none).</summary>
    public CanvasGroup canvasGroup = null!;

    /// <summary>The view's log channel.</summary>
    public Logger logger = null!;

    private float targetAlpha = 1f;
    private bool fading;

    /// <inheritdoc />
    public bool IgnoreHideAll => ignoreHideAll;

    /// <summary>Shown, or fading in.</summary>
    public bool IsVisible { get; private set; }

    /// <inheritdoc />
    protected sealed override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        logger = LogManager.GetLogger(GetType().Name);
        if (id.Length > 0)
            ViewsManager.Register(id, this);
        if (hideOnStart)
            ApplyHidden();
        else
            IsVisible = true;
        OnCreated();
    }

    /// <summary>The subclass's own set-up, after the view's.</summary>
    protected virtual void OnCreated() { }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (id.Length > 0)
            ViewsManager.Unregister(id);
    }

    /// <inheritdoc />
    public void Show(bool instantly = false)
    {
        IsVisible = true;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
        targetAlpha = 1f;
        fading = !instantly;
        if (instantly)
            canvasGroup.Alpha = 1f;
        OnShow();
    }

    /// <inheritdoc />
    public void Hide(bool instantly = false)
    {
        if (!IsVisible && !GameObject.ActiveSelf)
            return;
        IsVisible = false;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
        targetAlpha = 0f;
        fading = !instantly;
        if (instantly)
            ApplyHidden();
        OnHide();
    }

    /// <summary>Runs when the view is asked to show.</summary>
    protected virtual void OnShow() { }

    /// <summary>Runs when the view is asked to hide.</summary>
    protected virtual void OnHide() { }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!fading)
            return;
        float step = Time.UnscaledDeltaTime / FadeSeconds;
        float alpha = canvasGroup.Alpha;
        alpha = targetAlpha > alpha ? Math.Min(targetAlpha, alpha + step) : Math.Max(targetAlpha, alpha - step);
        canvasGroup.Alpha = alpha;
        if (alpha != targetAlpha)
            return;
        fading = false;
        if (targetAlpha == 0f)
            ApplyHidden();
    }

    private void ApplyHidden()
    {
        IsVisible = false;
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
        GameObject.SetActive(false);
    }
}
