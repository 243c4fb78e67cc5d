using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Fade;

/// <summary>
/// The full-screen cover of scene transitions, made from the template "FadeScreen" as the first child of the
/// service canvas. An alpha fade changes the transparency of the whole cover, a fill fade the fill of the image on
/// its first child; both run on the persistent runner in unscaled time, so they finish while the game is paused.
/// The cover's direct children are the loading UI. Main thread.
/// </summary>
public partial class ServiceFade : AgentObject<ServiceFade>
{
    /// <summary>The resource path of the cover's template.</summary>
    public const string TemplatePath = "FadeScreen";

    private sealed class State
    {
        public readonly LinkedList<IFadeCallbackReceiver> fade_receivers = new();
        public FadeJob? fadeJob;
        public FadeJobFillAmount? fadeJobFillAmount;
    }

    private static State S => ZendriHost.State<State>(ZendriHost.Current);

    /// <summary>The cover's group control (its transparency and enable switch act on the whole cover).</summary>
    public CanvasGroup? fade_group;

    /// <summary>The cover's direct child objects, in order: the loading UI.</summary>
    public readonly List<GameObject> children = new();

    /// <summary>The cover's full-screen graphic.</summary>
    public Image? background;

    /// <summary>The image on the first child, used by fill fades (may be absent).</summary>
    public Image? imageFillAmount;

    /// <summary>The background's colour when the cover was made.</summary>
    public Color default_color;

    /// <summary>The registered receivers of the current host.</summary>
    public static IReadOnlyCollection<IFadeCallbackReceiver> fade_receivers => S.fade_receivers;

    /// <summary>The running alpha fade, or null.</summary>
    public static FadeJob? fadeJob => S.fadeJob;

    /// <summary>The running fill fade, or null.</summary>
    public static FadeJobFillAmount? fadeJobFillAmount => S.fadeJobFillAmount;

    /// <inheritdoc />
    protected override void OnServiceAwake()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            children.Add(t.GetChild(i).GameObject);
        fade_group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        fade_group.Alpha = 0f;
        background = GetComponent<Image>();
        if (children.Count > 0)
            imageFillAmount = children[0].GetComponent<Image>();
        default_color = background?.Color ?? Color.Black;
        GameObject.SetActive(false);
    }

    /// <summary>Registers <paramref name="receiver"/> unless an equal one is registered.</summary>
    public static void AddReceiver(IFadeCallbackReceiver? receiver)
    {
        if (receiver is null)
            return;
        var list = S.fade_receivers;
        for (var n = list.First; n is not null; n = n.Next)
            if (Equals(n.Value, receiver))
                return;
        list.AddLast(receiver);
    }

    /// <summary>Removes the first receiver equal to <paramref name="receiver"/>.</summary>
    public static void RemoveReceiver(IFadeCallbackReceiver? receiver)
    {
        if (receiver is null)
            return;
        var list = S.fade_receivers;
        for (var n = list.First; n is not null; n = n.Next)
            if (Equals(n.Value, receiver))
            {
                list.Remove(n);
                return;
            }
    }

    /// <summary>Removes every receiver of type <typeparamref name="T"/>.</summary>
    public static void RemoveReceiver<T>() where T : IFadeCallbackReceiver
    {
        var list = S.fade_receivers;
        for (var n = list.First; n is not null;)
        {
            var next = n.Next;
            if (n.Value is T)
                list.Remove(n);
            n = next;
        }
    }

    /// <summary>The first receiver of type <typeparamref name="T"/>, or null.</summary>
    public static T? FindReceiver<T>() where T : class, IFadeCallbackReceiver
    {
        for (var n = S.fade_receivers.First; n is not null; n = n.Next)
            if (n.Value is T t)
                return t;
        return null;
    }

    /// <summary>Fades the whole cover to <paramref name="target_alpha"/> over <paramref name="duration"/> real seconds in its own colour.</summary>
    public static Routine? FadeScreen(float target_alpha, float duration, Action? callback) =>
        FadeScreen(target_alpha, duration, callback, default);

    /// <summary>
    /// Fades the whole cover to <paramref name="target_alpha"/> over <paramref name="duration"/> real seconds in
    /// <paramref name="background_color"/> (all zeros: the cover's own colour); the handle of the fade, or null when
    /// it ended at once. Without a template the receivers and the callback are told at once.
    /// </summary>
    public static Routine? FadeScreen(float target_alpha, float duration, Action? callback, Color background_color)
    {
        var cover = Cover();
        if (cover is null)
        {
            CompleteWithoutCover(target_alpha, callback);
            return null;
        }
        return cover.FadeAction(target_alpha, duration, callback, background_color);
    }

    /// <summary>
    /// Fills the cover's image to <paramref name="target"/>: the fill moves in the first half of
    /// <paramref name="duration"/> and the covered screen is held for the second half; with
    /// <paramref name="visible_loading_ui"/> the loading UI shows once the screen is covered.
    /// </summary>
    public static Routine? FadeScreenFillAmount(float target, float duration, Action? callback, bool visible_loading_ui)
    {
        var cover = Cover();
        if (cover is null)
        {
            CompleteWithoutCover(target, callback);
            return null;
        }
        return cover.FadeActionFillAmount(target, duration, callback, visible_loading_ui);
    }

    /// <summary>Sets the cover's transparency at once, finishing a running alpha fade first.</summary>
    public static void SetAlpha(float target_alpha)
    {
        var cover = Cover();
        if (cover is null)
            return;
        FinishJob();
        cover.fade_group!.Alpha = target_alpha;
    }

    /// <summary>Fades to clear with <paramref name="open"/>, else to covered.</summary>
    public static Routine? SceneTransition(bool open, Action? callback, float fade_time) =>
        FadeScreen(open ? 0f : 1f, fade_time, callback);

    /// <summary>Shows every direct child of the cover (when the cover exists).</summary>
    public static void ShowLoadingUI() => Instance?.SetChildren(true);

    /// <summary>Hides every direct child of the cover (when the cover exists).</summary>
    public static void HideLoadingUI() => Instance?.SetChildren(false);

    /// <summary>The cover's current transparency, or 0 without a cover.</summary>
    public static float CurrentAlpha => Instance?.fade_group?.Alpha ?? 0f;

    /// <summary>Whether the cover is on screen.</summary>
    public static bool IsCoverShown => Instance is { } c && c.GameObject.ActiveSelf;

    private void SetChildren(bool on)
    {
        for (int i = 0; i < children.Count; i++)
            if (IsAlive(children[i]))
                children[i].SetActive(on);
    }

    private static ServiceFade? Cover()
    {
        if (Instance is { } c)
            return c;
        return CheckUIAgent(TemplatePath, at_beginning: true) ? Instance : null;
    }

    private static void CompleteWithoutCover(float target, Action? callback)
    {
        if (target > 0.99f)
            CallEventBeganToGetDark();
        if (target < 0.1f)
            CallEventBecameFullyVisible();
        callback?.Invoke();
    }

    /// <summary>Finishes a running alpha fade (its callback runs once) with a warning; a fill fade is left running.</summary>
    public static void FinishJob()
    {
        var s = S;
        if (s.fadeJob is not { } job)
            return;
        ZendriDebugExtensions.Warning(ZendriDebug.SceneLoader, "ServieFade ► The current dimming operation is interrupted to start a new one.");
        s.fadeJob = null;
        job.Finish();
    }

    private static void FinishFillJob()
    {
        // Two fill fades must both reach their targets: the older one ends at its target first (its callback runs).
        var s = S;
        if (s.fadeJobFillAmount is not { } job)
            return;
        s.fadeJobFillAmount = null;
        job.Finish();
    }

    private Routine? FadeAction(float target_alpha, float duration, Action? callback, Color background_color)
    {
        FinishJob();
        fade_group!.Enabled = true;
        if (background is not null)
        {
            background.Enabled = true;
            var c = background_color;
            background.Color = c.R * c.R + c.G * c.G + c.B * c.B + c.A * c.A < 1e-10f ? default_color : c;
        }
        if (imageFillAmount is not null)
        {
            imageFillAmount.FillAmount = 1f;
            imageFillAmount.GameObject.SetActive(false);
        }
        if (target_alpha > 0.9f)
        {
            CallEventBeganToGetDark();
            GameObject.SetActive(true);
        }
        if (duration > 0)
        {
            var job = new FadeJob(this, target_alpha, duration, callback);
            S.fadeJob = job;
            return job.Start();
        }
        fade_group.Alpha = target_alpha;
        if (target_alpha < 0.01f)
        {
            GameObject.SetActive(false);
            CallEventBecameFullyVisible();
        }
        callback?.Invoke();
        return null;
    }

    private Routine? FadeActionFillAmount(float target, float duration, Action? callback, bool visible_loading_ui)
    {
        FinishJob();
        FinishFillJob();
        GameObject.SetActive(true);
        fade_group!.Enabled = false;
        if (background is not null)
            background.Enabled = false;
        if (target > 0.9f)
        {
            CallEventBeganToGetDark();
            if (imageFillAmount is not null)
            {
                imageFillAmount.GameObject.SetActive(true);
                imageFillAmount.FillAmount = 1f - target;
            }
        }
        if (duration > 0)
        {
            var job = new FadeJobFillAmount(this, target, duration, callback, visible_loading_ui);
            S.fadeJobFillAmount = job;
            return job.Start();
        }
        if (imageFillAmount is not null)
            imageFillAmount.FillAmount = target;
        if (target < 0.01f)
        {
            GameObject.SetActive(false);
            CallEventBecameFullyVisible();
        }
        callback?.Invoke();
        return null;
    }

    /// <summary>Tells every receiver that the screen begins to get dark; a failing one is logged and the rest still hear it.</summary>
    public static void CallEventBeganToGetDark()
    {
        for (var n = S.fade_receivers.First; n is not null;)
        {
            var next = n.Next;
            try { n.Value.OnScreenBeganToGetDark(); }
            catch (Exception e) { Utils.LogException(e, "ServiceFade"); }
            n = next;
        }
    }

    /// <summary>Tells every receiver that the screen is fully visible; a failing one is logged and the rest still hear it.</summary>
    public static void CallEventBecameFullyVisible()
    {
        for (var n = S.fade_receivers.First; n is not null;)
        {
            var next = n.Next;
            try { n.Value.OnScreenBecameFullyVisible(); }
            catch (Exception e) { Utils.LogException(e, "ServiceFade"); }
            n = next;
        }
    }

    internal void Hidden()
    {
        GameObject.SetActive(false);
        CallEventBecameFullyVisible();
    }

    internal static void Ended(FadeJob job)
    {
        var s = S;
        if (ReferenceEquals(s.fadeJob, job))
            s.fadeJob = null;
    }

    internal static void Ended(FadeJobFillAmount job)
    {
        var s = S;
        if (ReferenceEquals(s.fadeJobFillAmount, job))
            s.fadeJobFillAmount = null;
    }
}
