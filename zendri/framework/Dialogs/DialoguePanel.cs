using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Loading;
using Zendri.Framework.Views;

namespace Zendri.Framework.Dialogs;

/// <summary>
/// A scene's dialog: a body that scales in and out over a full-screen blocker that closes it when tapped (not
/// within the opening's animation and one frame). Optionally an ordered view while shown. Main thread.
/// </summary>
public class DialoguePanel : Component, IOrderedView
{
    /// <summary>The body, scaled between 0 and 1.</summary>
    public RectTransform? pannel;

    /// <summary>The full-screen object behind the body that catches taps.</summary>
    public GameObject? blocker;

    /// <summary>Seconds of the scale animation (real time).</summary>
    public float anim_duration = 0.2f;

    /// <summary>Whether the panel joins the ordered views while shown.</summary>
    public bool contains_external_links;

    /// <summary>Whether a view of a higher order closes the panel (else it only hides its objects).</summary>
    public bool disable_on_overlap_view = true;

    /// <summary>The order the panel joins the ordered views with.</summary>
    public int order_of_view;

    /// <summary>Whether the panel is (or is becoming) shown.</summary>
    public bool pannelVisible;

    /// <summary>The tap receiver on the blocker.</summary>
    public PointerClickHandler? blocker_handler;

    /// <summary>Unscaled time before which blocker taps are ignored.</summary>
    public double timeAllowBlocker;

    /// <summary>The running scale animation, if any.</summary>
    public Routine? showRoutine;

    private Action<PointerEventData>? blockerClick;

    /// <summary>Raised (main thread) whenever the panel's objects are switched on or off.</summary>
    public event Action<bool>? OnVisibleChanged;

    /// <summary>Whether the panel is shown or becoming shown.</summary>
    public bool isVisible => pannelVisible;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (blocker is not null)
            blocker_handler = blocker.GetComponent<PointerClickHandler>() ?? blocker.AddComponent<PointerClickHandler>();
    }

    /// <inheritdoc />
    protected override void Start() => ShowPannel(false, false);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (blocker_handler is not null)
        {
            blockerClick ??= BlockerClick;
            blocker_handler.click += blockerClick;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (blocker_handler is not null && blockerClick is not null)
            blocker_handler.click -= blockerClick;
        DestroyLink();
    }

    /// <summary>A tap on the blocker, ignored while the panel is still opening.</summary>
    public void BlockerClick(PointerEventData data)
    {
        if (timeAllowBlocker < Host.Time.UnscaledTime)
            OnBlockerClick();
    }

    /// <summary>What a blocker tap does (by default: close with the animation).</summary>
    protected virtual void OnBlockerClick() => ShowPannel(false, true);

    /// <summary>Shows or hides the panel, animated with <paramref name="use_tween"/>.</summary>
    public virtual void ShowPannel(bool param, bool use_tween = true)
    {
        pannelVisible = param;
        timeAllowBlocker = Host.Time.UnscaledTime + anim_duration + Host.Time.UnscaledDeltaTime;
        if (!IsAlive(this) || IsDestroyPending)
            return;
        if (showRoutine is not null)
        {
            StopRoutine(showRoutine);
            showRoutine = null;
        }
        if (!use_tween)
        {
            NoTweenAction(param);
            return;
        }
        if (param)
        {
            CreateLink();
            ActivatePanelObjects(true);
            TweenAnimation(true, null);
        }
        else
        {
            TweenAnimation(false, DeactivateView);
        }
    }

    /// <summary>Shows when hidden, hides when shown.</summary>
    public void TogglePannel() => ShowPannel(!pannelVisible, true);

    /// <summary>The same as <see cref="TogglePannel"/>.</summary>
    public void OpenSettingsPannel() => TogglePannel();

    /// <summary>Scales the body to 1 (show) or 0 over <see cref="anim_duration"/> real seconds, then runs <paramref name="complete"/>.</summary>
    protected virtual void TweenAnimation(bool show, Action? complete)
    {
        if (!IsAlive(this) || pannel is null || !GameObject.ActiveInHierarchy)
        {
            if (pannel is not null)
                pannel.Transform.LocalScale = show ? Vector3.One : Vector3.Zero;
            complete?.Invoke();
            return;
        }
        var body = pannel.Transform;
        var step = new DoSmoothInstruction(body.LocalScale, show ? Vector3.One : Vector3.Zero, anim_duration, v =>
        {
            if (IsAlive(body))
                body.LocalScale = v;
        }).SetUnscaleTime(true);
        if (complete is not null)
            step.OnComplete(complete);
        showRoutine = StartRoutine(step);
    }

    /// <summary>Shows or hides at once.</summary>
    protected virtual void NoTweenAction(bool param)
    {
        if (pannel is not null)
            pannel.Transform.LocalScale = param ? Vector3.One : Vector3.Zero;
        if (param)
            CreateLink();
        else
            DestroyLink();
        ActivatePanelObjects(param);
    }

    /// <summary>Leaves the ordered views and switches the objects off.</summary>
    public void DeactivateView()
    {
        DestroyLink();
        ActivatePanelObjects(false);
    }

    /// <summary>Shows the objects (ordered-view helper).</summary>
    public void ActivateView() => ActivatePanelObjects(true);

    /// <summary>Switches the body and the blocker on or off and raises <see cref="OnVisibleChanged"/>.</summary>
    protected virtual void ActivatePanelObjects(bool param)
    {
        if (pannel is not null && IsAlive(pannel))
            pannel.GameObject.SetActive(param);
        if (blocker is not null && IsAlive(blocker))
            blocker.SetActive(param);
        OnVisibleChanged?.Invoke(param);
    }

    /// <summary>Joins the ordered views (only with <see cref="contains_external_links"/>).</summary>
    public void CreateLink()
    {
        if (contains_external_links)
            OrderedViewsManager.AddView(this, order_of_view);
    }

    /// <summary>Leaves the ordered views (only with <see cref="contains_external_links"/>).</summary>
    public void DestroyLink()
    {
        if (contains_external_links)
            OrderedViewsManager.RemoveView(this);
    }

    /// <inheritdoc />
    public virtual void OnVisibilityChanged(bool visible)
    {
        if (!disable_on_overlap_view)
        {
            ActivatePanelObjects(visible);
            return;
        }
        if (!visible)
            ShowPannel(false, true);
    }
}
