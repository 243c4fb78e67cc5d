using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Animation;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Fade;
using Zendri.Framework.Loading;
using Zendri.Framework.Runtime;
using Zendri.Framework.Views;

namespace Zendri.Framework.Dialogs;

/// <summary>
/// A modal panel any code can raise with a chain of settings: title, message, picture, check box, progress and
/// the accept and cancel buttons, over a darkened background whose tap runs <see cref="click_on_fade"/>. Made from
/// the template "WarningPanel" beneath the screen fade (first child of the service canvas) or above it (last
/// child); without the template a stand-by panel ignores every setting. The newest panel is the current one. An
/// ordered view. Main thread.
/// </summary>
public sealed partial class WarningPanel : AgentObject<WarningPanel>, IOrderedView, IPointerClickHandler
{
    /// <summary>The resource path of the panel's template.</summary>
    public const string template_path = "WarningPanel";

    /// <summary>Real seconds from the start of closing to the removal of the panel.</summary>
    public const float CloseSeconds = 0.5f;

    /// <summary>Optional animation controller with the triggers "Show" and "Hide".</summary>
    public Animator? animator;

    /// <summary>The body rectangle.</summary>
    public RectTransform? panel;

    /// <summary>The title (hidden until set).</summary>
    public Text? tigle_text;

    /// <summary>The message (hidden until set).</summary>
    public Text? warning_text;

    /// <summary>Optional check box (hidden until set).</summary>
    public Toggle? toggle;

    /// <summary>The check box's label.</summary>
    public Text? toggle_text;

    /// <summary>Optional picture (hidden until set).</summary>
    public Image? image;

    /// <summary>Progress image whose fill shows progress (hidden until used).</summary>
    public Image? process_indicator;

    /// <summary>The accept button (hidden until given an action).</summary>
    public Button? accept_button;

    /// <summary>The cancel button (hidden until given an action).</summary>
    public Button? cancel_button;

    /// <summary>Run when the darkened background (outside the controls) is tapped.</summary>
    public readonly List<Action> click_on_fade = new();

    /// <summary>True when the template was missing: every setter does nothing.</summary>
    public bool is_empty_template;

    /// <summary>The endless progress animation runs.</summary>
    public bool endless_process_enabled;

    /// <summary>Real seconds until the panel closes by itself; -10 or below is off.</summary>
    public float close_delay = -20f;

    /// <summary>The panel is closing.</summary>
    public bool disposed;

    private Action? hideAction;
    private Routine? endless;
    private Routine? blinking;

    private Action HideAction => hideAction ??= HideMessage;

    /// <summary>Whether a current panel exists.</summary>
    public static bool IsShown => Instance is not null;

    /// <summary>Closes the current panel, if any.</summary>
    public static void Hide() => Instance?.HideMessage();

    /// <summary>A new panel beneath the fade (or above it with <paramref name="layer_above_fade"/>); beneath it and with <paramref name="isOrderedView"/> it joins the ordered views above everything shown.</summary>
    public static WarningPanel Show(bool layer_above_fade = false, bool isOrderedView = true)
    {
        ForgetInstance();
        if (CheckUIAgent(template_path, at_beginning: !layer_above_fade) && Instance is { } made)
        {
            if (!layer_above_fade && isOrderedView)
                OrderedViewsManager.AddView(made, 0);
            made.animator?.SetTrigger("Show");
            return made;
        }
        var standBy = ServiceContainer.AddComponent<WarningPanel>();
        standBy.is_empty_template = true;
        return standBy;
    }

    /// <summary>A new panel with <paramref name="message"/>.</summary>
    public static WarningPanel Show(string message, bool layer_above_fade = false, bool isOrderedView = true) =>
        Show(layer_above_fade, isOrderedView).SetMessage(message);

    /// <inheritdoc />
    protected override void OnServiceAwake()
    {
        foreach (var b in GetComponentsInChildren<Button>(true))
            b.GameObject.SetActive(false);
        tigle_text?.GameObject.SetActive(false);
        warning_text?.GameObject.SetActive(false);
        toggle?.GameObject.SetActive(false);
        image?.GameObject.SetActive(false);
        process_indicator?.GameObject.SetActive(false);
    }

    /// <summary>Shows the title.</summary>
    public WarningPanel SetTitle(string message)
    {
        if (is_empty_template || tigle_text is null)
            return this;
        tigle_text.GameObject.SetActive(true);
        tigle_text.Value = message ?? "";
        return this;
    }

    /// <summary>Shows the message.</summary>
    public WarningPanel SetMessage(string message)
    {
        if (is_empty_template || warning_text is null)
            return this;
        warning_text.GameObject.SetActive(true);
        warning_text.Value = message ?? "";
        return this;
    }

    /// <summary>Shows the check box with <paramref name="toggle_message"/> set to <paramref name="def_value"/> (an empty label hides it).</summary>
    public WarningPanel SetToggle(string toggle_message, Action<bool>? on_toggle, bool def_value)
    {
        if (is_empty_template || toggle is null)
            return this;
        if (string.IsNullOrEmpty(toggle_message))
        {
            toggle.GameObject.SetActive(false);
            return this;
        }
        toggle.GameObject.SetActive(true);
        if (toggle_text is not null)
            toggle_text.Value = toggle_message;
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.SetIsOnWithoutNotify(def_value);
        if (on_toggle is not null)
            toggle.OnValueChanged.AddListener(on_toggle);
        return this;
    }

    /// <summary>The check box's state, or false on a stand-by panel.</summary>
    public bool TryGetToggleValue(out bool value)
    {
        value = toggle?.IsOn ?? false;
        return !is_empty_template && toggle is not null;
    }

    /// <summary>Shows <paramref name="sprite"/>; a tap on it acts as a tap on the accept button.</summary>
    public WarningPanel SetImage(Sprite? sprite, bool isBlinking = false)
    {
        if (is_empty_template || image is null)
            return this;
        image.GameObject.SetActive(true);
        image.Sprite = sprite;
        var handler = image.GetComponent<PointerClickHandler>() ?? image.GameObject.AddComponent<PointerClickHandler>();
        handler.click -= OnImageClick;
        handler.click += OnImageClick;
        if (isBlinking)
            SetEndlessImageBlinking();
        return this;
    }

    /// <summary>Blinks the picture's opacity between 1 and 0.25 every second of real time.</summary>
    public void SetEndlessImageBlinking()
    {
        if (is_empty_template || image is null)
            return;
        var img = image;
        float from = img.Color.A;
        float to = from == 1f ? 0.25f : 1f;
        if (blinking is not null)
            StopRoutine(blinking);
        blinking = StartRoutine(new DoSmoothInstruction(from, to, 1f, a =>
        {
            if (IsAlive(img))
                img.Color = img.Color with { A = a };
        }).SetUnscaleTime(true).SetLoop(-1, true));
    }

    /// <summary>A tap on the picture raises the accept button's click.</summary>
    public void OnImageClick(PointerEventData eventData)
    {
        if (accept_button is not null && accept_button.GameObject.ActiveInHierarchy)
            accept_button.OnClick.Invoke();
    }

    /// <summary>Shows the accept button with <paramref name="on_accept"/>; with <paramref name="close_on_accept"/> it also closes the panel.</summary>
    public WarningPanel OnAccept(Action? on_accept, bool close_on_accept = true)
    {
        if (is_empty_template || accept_button is null)
            return this;
        accept_button.GameObject.SetActive(true);
        if (on_accept is not null)
            accept_button.OnClick.AddListener(on_accept);
        if (close_on_accept)
            accept_button.OnClick.AddListener(HideAction);
        PlaceButtons();
        return this;
    }

    /// <summary>Shows the cancel button with <paramref name="on_cancel"/>; with <paramref name="cloase_on_cancel"/> it also closes the panel (once).</summary>
    public WarningPanel OnCancel(Action? on_cancel, bool cloase_on_cancel = true)
    {
        if (is_empty_template || cancel_button is null)
            return this;
        cancel_button.GameObject.SetActive(true);
        cancel_button.OnClick.RemoveListener(HideAction);
        if (on_cancel is not null)
            cancel_button.OnClick.AddListener(on_cancel);
        if (cloase_on_cancel)
            cancel_button.OnClick.AddListener(HideAction);
        PlaceButtons();
        return this;
    }

    /// <summary>Adds <paramref name="on_fade_click"/> to the background's taps; with <paramref name="close_on_click"/> closing runs last, once.</summary>
    public WarningPanel OnFadeClick(Action? on_fade_click, bool close_on_click = true)
    {
        if (is_empty_template)
            return this;
        click_on_fade.Remove(HideAction);
        if (on_fade_click is not null)
            click_on_fade.Add(on_fade_click);
        if (close_on_click)
            click_on_fade.Add(HideAction);
        return this;
    }

    /// <summary>Sets the labels of the accept and cancel buttons.</summary>
    public WarningPanel SetButtonLabels(string accept, string cancel)
    {
        if (is_empty_template)
            return this;
        if (accept_button?.GetComponentInChildren<Text>(true) is { } a)
            a.Value = accept;
        if (cancel_button?.GetComponentInChildren<Text>(true) is { } c)
            c.Value = cancel;
        return this;
    }

    /// <summary>Runs the endless progress animation (with a spinning indicator when <paramref name="with_rotation"/>).</summary>
    public WarningPanel SetEndlessProgress(bool with_rotation)
    {
        if (is_empty_template || endless_process_enabled || process_indicator is null)
            return this;
        process_indicator.GameObject.SetActive(true);
        if (with_rotation && process_indicator.GetComponent<EndlessRotation>() is null)
            process_indicator.GameObject.AddComponent<EndlessRotation>();
        endless = StartRoutine(new EndlessIndicatorAction(process_indicator));
        endless_process_enabled = true;
        return this;
    }

    /// <summary>Shows determinate progress (stopping the endless animation).</summary>
    public void SetProgress(float percent)
    {
        try
        {
            if (is_empty_template || process_indicator is null)
                return;
            StopEndless();
            process_indicator.GameObject.SetActive(true);
            process_indicator.FillAmount = percent;
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Warning Panel progress");
        }
    }

    /// <summary>Hides the progress image.</summary>
    public void HideProgressIndicator()
    {
        if (process_indicator is null)
            return;
        StopEndless();
        process_indicator.GameObject.SetActive(false);
    }

    private void StopEndless()
    {
        if (!endless_process_enabled)
            return;
        if (process_indicator?.GetComponent<EndlessRotation>() is { } r)
            EngineObject.Destroy(r);
        StopAllRoutines();
        endless = null;
        blinking = null;
        endless_process_enabled = false;
    }

    /// <summary>Closes the panel after <paramref name="delay"/> seconds of real time.</summary>
    public WarningPanel HideMessage(float delay)
    {
        close_delay = delay;
        return this;
    }

    /// <summary>Closes the panel: the "Hide" trigger, then its removal half a second of real time later.</summary>
    public void HideMessage()
    {
        if (disposed)
            return;
        disposed = true;
        if (ReferenceEquals(Instance, this))
            ForgetInstance();
        if (is_empty_template)
        {
            OrderedViewsManager.RemoveView(this);
            EngineObject.Destroy(this);
            return;
        }
        animator?.SetTrigger("Hide");
        DelayedCallHandler.Invoke(this, DestroySelf, CloseSeconds, realtime: true, undestroyable: true);
    }

    /// <summary>Leaves the ordered views and removes the panel.</summary>
    public void DestroySelf()
    {
        OrderedViewsManager.RemoveView(this);
        if (IsAlive(this))
            EngineObject.Destroy(GameObject);
    }

    /// <summary>Closes the panel (the update panel's accept off a phone store).</summary>
    public void OnAcceptUpdate()
    {
        if (Host.Application.IsMobilePlatform)
        {
            Host.Application.OpenUrl(Settings.ConstSettings.GetApplicationMarketURL());
            return;
        }
        HideMessage();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (close_delay <= -10f)
            return;
        if (close_delay < 0)
            HideMessage();
        close_delay -= Host.Time.UnscaledDeltaTime;
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData e)
    {
        if (!ReferenceEquals(e.PointerCurrentRaycast, GameObject) || click_on_fade.Count == 0)
            return;
        var snapshot = click_on_fade.ToArray();
        foreach (var a in snapshot)
        {
            try { a(); }
            catch (Exception ex) { Utils.LogException(ex, "Warning Panel"); }
        }
    }

    /// <inheritdoc />
    public void OnVisibilityChanged(bool visible)
    {
        if (!IsAlive(this) || IsDestroyPending)
            return;
        bool wasOn = GameObject.ActiveSelf;
        GameObject.SetActive(visible);
        if (!visible)
            return;
        if (!disposed)
            BecomeInstance();
        if (!wasOn)
        {
            animator?.SetTrigger("Show");
            if (endless_process_enabled && process_indicator is not null)
                endless = StartRoutine(new EndlessIndicatorAction(process_indicator));
        }
    }

    private void PlaceButtons()
    {
        bool a = accept_button is not null && accept_button.GameObject.ActiveSelf;
        bool c = cancel_button is not null && cancel_button.GameObject.ActiveSelf;
        if (a)
            accept_button!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(c ? -WarningPanelTemplate.ButtonGap : 0, WarningPanelTemplate.ButtonY);
        if (c)
            cancel_button!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(a ? WarningPanelTemplate.ButtonGap : 0, WarningPanelTemplate.ButtonY);
    }

    /// <summary>The endless progress: the fill runs up and down over two seconds of real time, the image mirrored at each end.</summary>
    public sealed class EndlessIndicatorAction : IEnumerator
    {
        /// <summary>The progress image.</summary>
        public readonly Image fillImage;

        /// <summary>An animation of <paramref name="image"/>.</summary>
        public EndlessIndicatorAction(Image image) => fillImage = image;

        /// <inheritdoc />
        public object? Current => null;

        /// <inheritdoc />
        public bool MoveNext()
        {
            if (!IsAlive(fillImage))
                return false;
            double now = fillImage.Host.Time.UnscaledTime;
            double t = now - Math.Floor(now / 2) * 2;
            float fill = (float)(1 - Math.Abs(t - 1));
            fillImage.FillAmount = fill;
            if (fill < 0.01f || fill > 0.99f)
            {
                var s = fillImage.Transform.LocalScale;
                fillImage.Transform.LocalScale = new Vector3(-s.X, 1, 1);
            }
            return true;
        }

        /// <inheritdoc />
        public void Reset() { }
    }
}
