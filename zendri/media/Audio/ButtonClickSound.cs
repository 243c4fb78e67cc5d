using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Settings;
using Zendri.Media.Localization;

namespace Zendri.Media.Audio;

/// <summary>
/// Clicks: when its button (or toggle) is used it plays the project's click sound, heard in a paused game too,
/// and vibrates for 20 ms. Main thread.
/// </summary>
public sealed class ButtonClickSound : Component
{
    /// <summary>How long a click vibrates.</summary>
    public const long VibrationMilliseconds = 20;

    private Button? button;
    private Toggle? toggle;
    private Action? onClick;
    private Action<bool>? onToggle;

    /// <inheritdoc />
    protected override void Awake()
    {
        button = GetComponent<Button>();
        toggle = GetComponent<Toggle>();
        onClick = Play;
        onToggle = _ => Play();
        button?.OnClick.AddListener(onClick);
        toggle?.OnValueChanged.AddListener(onToggle);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (onClick is not null)
            button?.OnClick.RemoveListener(onClick);
        if (onToggle is not null)
            toggle?.OnValueChanged.RemoveListener(onToggle);
    }

    /// <summary>
    /// Plays the click sound (through the listener pause) and a short vibration. A click before the localization
    /// storage exists (the bootstrap scene's first frame) has no clips to play and stays silent.
    /// </summary>
    public static void Play()
    {
        if (LocalizationManager.storage is not null)
            AudioControllerBase.Play(ZendriSettings.settings.click_btn_sound).IgnorePause(true).Start();
        Zendri.Media.Vibration.Vibration.Vibrate(VibrationMilliseconds);
    }
}
