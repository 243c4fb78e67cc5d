using System.Globalization;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Player.Abilities;

/// <summary>
/// One ability on the HUD: icon, time left and name, a blink while it is about to end, and (for a permanent
/// ability) a button that switches it off and on. Main thread.
/// </summary>
public sealed class AbilitySlot : Component
{
    /// <summary>The icon, the time and the name; each optional.</summary>
    public Image? image;

    /// <summary>The time left.</summary>
    public Text? text;

    /// <summary>The ability's name.</summary>
    public Text? label;

    /// <summary>The timer shown.</summary>
    public AbilityTimer? abilityTimer;

    /// <summary>The slot's transparency group.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>The blink played while the ability is about to end.</summary>
    public FeedbackPlayer? abillityEndingTimer;

    /// <summary>A permanent ability is switched on.</summary>
    public bool toggled = true;

    private int shownSeconds = int.MinValue;
    private AbilityBase? shownAbility;

    /// <inheritdoc />
    protected override void Awake() => canvasGroup ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    /// <summary>The time as a slot writes it: "infinity" for −1, else whole seconds (halves to even) as minutes and seconds.</summary>
    public static string FormatTime(float timeLeft)
    {
        if (timeLeft == AbilityTimer.Infinite)
            return "infinity";
        int total = (int)Math.Round(Math.Max(0f, timeLeft), MidpointRounding.ToEven);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", total / 60, total % 60);
    }

    /// <summary>Shows <paramref name="timer"/>; the texts are written again only when what they show changed.</summary>
    public void LoadInfo(AbilityTimer timer)
    {
        abilityTimer = timer;
        int seconds = timer.IsInfinite ? -1 : (int)Math.Round(Math.Max(0f, timer.timeLeft), MidpointRounding.ToEven);
        if (text is not null && seconds != shownSeconds)
            text.Value = FormatTime(timer.timeLeft);
        shownSeconds = seconds;
        if (shownAbility == timer.ability)
            return;
        shownAbility = timer.ability;
        if (image is not null)
            image.Sprite = timer.ability.Sprite;
        if (label is not null)
            label.Value = timer.ability.GetLocalizedName();
    }

    /// <summary>The slot's button: switches a permanent saved ability off (faded to half) or on again; nothing for other timers.</summary>
    public void Toggle()
    {
        if (abilityTimer is not { IsInfinite: true, DontSave: false } t)
            return;
        toggled = !toggled;
        if (canvasGroup is not null)
            canvasGroup.Alpha = toggled ? 1f : 0.5f;
        if (toggled)
            t.ability.Activate();
        else
            t.ability.Deactivate();
    }

    /// <summary>Starts the ending blink unless it plays (true), or stops it if it plays (false).</summary>
    public void StartEndingAnim(bool state)
    {
        if (abillityEndingTimer is not { } blink)
            return;
        if (state && !blink.IsPlaying)
            blink.Play();
        else if (!state && blink.IsPlaying)
        {
            blink.Stop();
            blink.RestoreInitialValues();
        }
    }
}
