using Scalo.Engine;

namespace Corvenet.Views;

/// <summary>
/// Fades its view's canvas group in and out over <see cref="seconds"/> of unscaled time, so views still animate
/// while the game is paused. A show takes input from its start (a player may close what is still fading in); a hide
/// stops taking input at once (a closing dialog catches no clicks), then fades. The view switches the group fully on
/// or off when the fade ends. Main thread.
/// </summary>
public sealed class UIViewFadeTweener : UIViewBaseTweener
{
    /// <summary>Seconds a fade takes.</summary>
    public float seconds = 0.2f;

    private float target;
    private bool playing;

    /// <summary>Whether a fade is running.</summary>
    public bool IsPlaying => playing;

    /// <summary>Adds a fade to <paramref name="view"/> and puts it in the view's tweener slot.</summary>
    public static UIViewFadeTweener AddTo(UIView view)
    {
        var fade = view.GameObject.AddComponent(new UIViewFadeTweener { canvasGroup = view.canvasGroup });
        fade.UIView = view;
        view.uiViewTweener = fade;
        return fade;
    }

    /// <inheritdoc />
    public override void PlayShow()
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Interactable = true;
            canvasGroup.BlocksRaycasts = UIView is not Views.UIView view || view.useRaycastBlock;
        }
        Play(1f);
    }

    /// <inheritdoc />
    public override void PlayHide()
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
        }
        Play(0f);
    }

    private void Play(float to)
    {
        target = to;
        playing = true;
        // A fade that has nothing to do ends now; else the first step is one frame in.
        if (canvasGroup is null || canvasGroup.Alpha == to || !(seconds > 0))
            Finish();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!playing || canvasGroup is null)
            return;
        float step = Time.UnscaledDeltaTime / seconds;
        float alpha = canvasGroup.Alpha;
        alpha = target > alpha ? Math.Min(target, alpha + step) : Math.Max(target, alpha - step);
        canvasGroup.Alpha = alpha;
        if (alpha == target)
            Finish();
    }

    private void Finish()
    {
        playing = false;
        if (canvasGroup is not null)
            canvasGroup.Alpha = target;
        var done = callback;
        callback = null;
        done?.Invoke();
    }
}
