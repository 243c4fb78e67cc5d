using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// A screen or panel of the client's interface. It shows and hides itself through its canvas group (alpha,
/// interaction, pointer blocking): a hidden view stays active, transparent and deaf to input, and its components
/// keep running. Each change raises the view's callback lists and tells the <see cref="IUIViewComponent"/>s on
/// its object and active descendants. A view with an id registers itself with <see cref="ViewsManager"/>.
/// Subclasses add their own set-up in <see cref="OnCreated"/>, which runs after the view's own (the hide at
/// creation included), and react to every show and hide in <see cref="OnShow"/> and <see cref="OnHide"/>.
/// Content belongs below the view's node: creation puts the node itself at anchored position (0, 0). Main thread.
/// </summary>
public abstract class UIView : Component, IUIView
{
    /// <summary>The id the view registers under; empty: not registered.</summary>
    public string id = "New View Id";

    /// <summary>The view's title, shown by <see cref="titleLable"/>.</summary>
    public string title = "";

    /// <summary>Hide the view, instantly, at creation.</summary>
    public bool hideOnStart = true;

    /// <summary>Move the view to the last place among its siblings (drawn on top) whenever it is shown.</summary>
    public bool allwaysOnTop;

    /// <summary>Whether hiding every view leaves this one alone.</summary>
    public bool ignoreHideAll;

    /// <summary>While shown, the canvas group blocks pointer rays.</summary>
    public bool useRaycastBlock = true;

    /// <summary>Kept for the views that take the keyboard to themselves; the view does nothing with it.</summary>
    public bool blockInput;

    /// <summary>Free the cursor (unlocked, drawn) whenever the view is shown, so a player in a locked look can use it.</summary>
    public bool unlockCursor;

    /// <summary>Level given to the view's logger at creation.</summary>
    public LogLevel logLevel = LogLevel.Info;

    /// <summary>Label that shows the title.</summary>
    public UILable? titleLable;

    /// <summary>The group that shows and hides the view (the object's own, added when it has none).</summary>
    public CanvasGroup canvasGroup = null!;

    /// <summary>The view's show and hide animation; none: every show and hide is instant.</summary>
    public IUIViewTweener? uiViewTweener;

    /// <summary>The view's logger, shared by every view of its class.</summary>
    protected Logger logger = null!;

    private bool isVisible = true;
    // The id this view entered into the registry, so a destroyed view removes only its own entry.
    private string? registeredId;
    private readonly List<IUIViewComponent> components = new();

    /// <summary>Raised when a show begins.</summary>
    public UiEvent OnShowEvent { get; } = new();

    /// <summary>Raised when a hide begins.</summary>
    public UiEvent OnHideEvent { get; } = new();

    /// <summary>Raised when a show has finished.</summary>
    public UiEvent OnShowFinishedEvent { get; } = new();

    /// <summary>Raised when a hide has finished.</summary>
    public UiEvent OnHideFinishedEvent { get; } = new();

    /// <summary>The <see cref="id"/> setting.</summary>
    public string Id => id;

    /// <summary>Whether the view counts as shown.</summary>
    public bool IsVisible => isVisible;

    /// <summary>The view's rectangle; none when its object has no rectangle transform.</summary>
    public RectTransform? Rect => GetComponent<RectTransform>();

    /// <inheritdoc cref="IUIView.IgnoreHideAll" />
    public bool IgnoreHideAll { get => ignoreHideAll; set => ignoreHideAll = value; }

    /// <summary>The <see cref="blockInput"/> setting.</summary>
    public bool BlockInput { get => blockInput; set => blockInput = value; }

    /// <summary>The <see cref="unlockCursor"/> setting.</summary>
    public bool UnlockCursor { get => unlockCursor; set => unlockCursor = value; }

    /// <summary>The view's logger.</summary>
    public Logger Logger => logger;

    /// <inheritdoc />
    protected sealed override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        logger = Cvn.Create.Logger(GetType().Name);
        logger.LogLevel = logLevel;
        if (Rect is { } rect)
            rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        Register();
        if (hideOnStart)
            Hide(true);
        OnCreated();
    }

    /// <summary>The subclass's own set-up, after the view's.</summary>
    protected virtual void OnCreated() { }

    /// <summary>
    /// The edit step, for builders once the settings are set: an empty title or id becomes the object's name, the
    /// title label shows the title, and a changed id moves the view's registry entry.
    /// </summary>
    public void ApplySettings()
    {
        if (string.IsNullOrEmpty(title))
            title = GameObject.Name;
        if (string.IsNullOrEmpty(id))
            id = GameObject.Name;
        if (titleLable is not null)
            titleLable.Text = title;
        if (IsCreated() && registeredId != id)
        {
            UnregisterOwn();
            Register();
        }
    }

    private bool IsCreated() => logger is not null;

    private void Register()
    {
        if (string.IsNullOrEmpty(id))
        {
            Logs.Warn("Id field is empty therefore this UIView cannot be registered in ViewsManager");
            return;
        }
        ViewsManager.Register(id, this);
        registeredId = id;
    }

    private void UnregisterOwn()
    {
        if (registeredId is not null)
            ViewsManager.Unregister(registeredId, this);
        registeredId = null;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        UnregisterOwn();
        OnShowEvent.RemoveAllListeners();
        OnHideEvent.RemoveAllListeners();
        OnShowFinishedEvent.RemoveAllListeners();
        OnHideFinishedEvent.RemoveAllListeners();
    }

    /// <summary>Shows the view; nothing when it counts as shown.</summary>
    public virtual void Show(bool instantly = false)
    {
        if (isVisible)
            return;
        if (allwaysOnTop)
            Transform.SetAsLastSibling();
        isVisible = true;
        OnShowEvent.Invoke();
        if (unlockCursor)
        {
            Cursor.LockState = CursorLockMode.None;
            Cursor.Visible = true;
        }
        if (uiViewTweener is { } tweener && !instantly)
        {
            TellComponents(shown: true);
            tweener.OnFinished(() =>
            {
                SetCanvasActive(true);
                OnShowFinishedEvent.Invoke();
            });
            tweener.PlayShow();
            return;
        }
        SetCanvasActive(true);
        TellComponents(shown: true);
        OnShowFinishedEvent.Invoke();
    }

    /// <summary>Hides the view; nothing when it counts as hidden.</summary>
    public virtual void Hide(bool instantly = false)
    {
        if (!isVisible)
            return;
        isVisible = false;
        OnHideEvent.Invoke();
        TellComponents(shown: false);
        if (uiViewTweener is { } tweener && !instantly)
        {
            tweener.OnFinished(() =>
            {
                SetCanvasActive(false);
                OnHideFinishedEvent.Invoke();
            });
            tweener.PlayHide();
            return;
        }
        SetCanvasActive(false);
        OnHideFinishedEvent.Invoke();
    }

    /// <summary>Hides the view when it is shown, else shows it.</summary>
    public virtual void Toggle(bool instantly = false)
    {
        if (isVisible)
            Hide(instantly);
        else
            Show(instantly);
    }

    /// <summary>Runs at every show, once the canvas group is on, before the components are told.</summary>
    protected virtual void OnShow() { }

    /// <summary>Runs at every hide, before the components are told and the canvas group goes off.</summary>
    protected virtual void OnHide() { }

    /// <summary>Switches the canvas group: alpha 1, input and (with <see cref="useRaycastBlock"/>) pointer blocking on, or all off.</summary>
    protected void SetCanvasActive(bool active)
    {
        if (canvasGroup is null || canvasGroup.IsDestroyed)
            return;
        canvasGroup.Interactable = active;
        canvasGroup.BlocksRaycasts = active && useRaycastBlock;
        canvasGroup.Alpha = active ? 1f : 0f;
    }

    // The hook first, then every view component on the object and its active descendants, in hierarchy order.
    private void TellComponents(bool shown)
    {
        if (shown)
            OnShow();
        else
            OnHide();
        components.Clear();
        CollectComponents(GameObject, components);
        foreach (var component in components)
        {
            if (component is Component { IsDestroyed: true })
                continue;
            if (shown)
                component.OnOwnerShow(this);
            else
                component.OnOwnerHide(this);
        }
        components.Clear();
    }

    private static void CollectComponents(GameObject go, List<IUIViewComponent> into)
    {
        foreach (var c in go.Components)
            if (c is IUIViewComponent component)
                into.Add(component);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveSelf)
                CollectComponents(child, into);
        }
    }

    /// <summary>
    /// The first transform below <paramref name="parent"/> whose object is named <paramref name="name"/>,
    /// depth-first (each child compared before its own subtree is searched); none when nothing matches.
    /// </summary>
    public static Transform? FindChild(Transform? parent, string name)
    {
        if (parent is null)
            return null;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name == name)
                return child;
            if (FindChild(child, name) is { } found)
                return found;
        }
        return null;
    }
}
