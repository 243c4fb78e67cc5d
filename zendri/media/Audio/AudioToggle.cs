using Scalo.Engine;
using Zendri.Framework.Runtime;
using Zendri.Framework.Dialogs;

namespace Zendri.Media.Audio;

/// <summary>
/// A settings toggle of the master sound, the vibration or one audio group; on means the thing is off. The master
/// sound and vibration are stored; a group toggle mutes until the application ends. Main thread.
/// </summary>
public sealed class AudioToggle : ToggleButton
{
    /// <summary>What a toggle controls.</summary>
    public enum Toggles
    {
        /// <summary>Older scenes' music toggle: hides itself.</summary>
        MusicDeprecated = 0,
        /// <summary>The master sound.</summary>
        Sounds = 1,
        /// <summary>The vibration (phones only).</summary>
        Vibro = 2,
        /// <summary>The FX group.</summary>
        FX = 3,
        /// <summary>The MUSIC group.</summary>
        Music = 4,
        /// <summary>The VOICE group.</summary>
        Voice = 5,
    }

    /// <summary>What this toggle controls.</summary>
    public Toggles ToggleType = Toggles.Sounds;

    /// <summary>True once the toggle shows the current state (changes before that are not fed back).</summary>
    public bool active;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (ToggleType == Toggles.MusicDeprecated
            || (ToggleType == Toggles.Vibro && !Zendri.Media.Vibration.Vibration.IsAllowPlatform(Host.Application.Platform)))
        {
            GameObject.SetActive(false);
            return;
        }
        base.Awake();
    }

    /// <inheritdoc />
    protected override void OnEnable() => SetValues();

    /// <summary>Shows the current state without acting on it.</summary>
    public void SetValues()
    {
        active = false;
        SetToggle(ToggleType switch
        {
            Toggles.Sounds => AudioControllerBase.IsMuted(),
            Toggles.Vibro => !Zendri.Media.Vibration.Vibration.IsEnabled(),
            Toggles.FX => AudioControllerBase.GetGroup(0).IsMuted(),
            Toggles.Music => AudioControllerBase.GetGroup(2).IsMuted(),
            Toggles.Voice => AudioControllerBase.GetGroup(1).IsMuted(),
            _ => false,
        });
        active = true;
    }

    /// <inheritdoc />
    protected override void OnValueChanged(bool on)
    {
        if (!active)
            return;
        switch (ToggleType)
        {
            case Toggles.Sounds: AudioControllerBase.Mute(on, save_prefs: true); break;
            case Toggles.Vibro: Zendri.Media.Vibration.Vibration.SetEnabled(!on, save_settings: true); break;
            case Toggles.FX: AudioControllerBase.GetGroup(0).Mute(on, save_prefs: false); break;
            case Toggles.Music: AudioControllerBase.GetGroup(2).Mute(on, save_prefs: false); break;
            case Toggles.Voice: AudioControllerBase.GetGroup(1).Mute(on, save_prefs: false); break;
        }
    }
}
