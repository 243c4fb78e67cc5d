using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Texts;
using Zendri.Framework.Runtime;
using Zendri.Media.Localization;

namespace Scalo.Game.Shell.Settings;

/// <summary>
/// The settings panel's logic: loads the stored "Settings" record, shows it on the panel, applies it to the mixer
/// ("Music" and "Sounds"), the render scale and the language, and stores it when the panel saves. Main thread.
/// </summary>
public sealed class SettingsManager : Component
{
    /// <summary>The stored settings key of the record.</summary>
    public const string Key = "Settings";

    /// <summary>The mixer parameters of the music and of the effects.</summary>
    public const string MusicParameter = "Music", SoundsParameter = "Sounds";

    private sealed class State
    {
        public SettingsData Data = new();
        public SettingsManager? Instance;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>The last created settings manager of the host.</summary>
    public static SettingsManager? Instance => S.Instance;

    /// <summary>The host's one settings record; it outlives scene changes and is replaced by a stored one on load.</summary>
    public static SettingsData Data
    {
        get => S.Data;
        set => S.Data = value ?? new SettingsData();
    }

    /// <summary>The music toggle, when the panel has one.</summary>
    public Toggle? musicToggle { get; set; }

    /// <summary>The sound toggle, when the panel has one.</summary>
    public Toggle? soundToggle { get; set; }

    /// <summary>The text that shows the language's name, when the panel has one.</summary>
    public Text? languageText { get; set; }

    /// <summary>One marker per quality level (index = level).</summary>
    public List<GameObject> QualityCheckmarks { get; } = new();

    /// <summary>The mixer with the exposed parameters "Music" and "Sounds".</summary>
    public AudioMixer? mixer { get; set; }

    /// <summary>The language position picked with the next-language button; -1 until one is picked in this panel.</summary>
    public int selectedIndex { get; private set; } = -1;

    /// <summary>The render scale of a quality level: level × 0.5 held to 0.4..0.9.</summary>
    public static float RenderScaleOf(int quality) => Math.Clamp(Math.Clamp(quality * 0.5f, 0f, 1f), 0.4f, 0.9f);

    /// <inheritdoc />
    protected override void Awake()
    {
        S.Instance = this;
        LocalizationManager.OnLanguageLoaded += OnLanguageLoaded;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        LoadSettings();
        Apply();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => LocalizationManager.OnLanguageLoaded -= OnLanguageLoaded;

    private void OnLanguageLoaded(Languages.Language _) => UpdateLanguage();

    /// <summary>Loads the stored record (an unreadable one leaves <see cref="Data"/> in force) and refreshes the panel.</summary>
    public void LoadSettings()
    {
        var settings = Host.Settings;
        if (settings.HasKey(Key))
        {
            if (JsonRecord.TryRead<SettingsData>(settings.GetString(Key), out var read, out string error))
                Data = read;
            else
                Host.Log.Warning($"The stored \"{Key}\" could not be read ({error}); the current settings stay.");
        }
        UpdateUI();
    }

    /// <summary>Applies <see cref="Data"/>: "Music" and "Sounds" at 0 dB or -80 dB, and the render scale of the quality level.</summary>
    public void Apply()
    {
        var data = Data;
        if (mixer is { } m)
        {
            m.SetFloat(MusicParameter, data.music ? 0f : AudioMixer.SilentDb);
            m.SetFloat(SoundsParameter, data.sound ? 0f : AudioMixer.SilentDb);
        }
        Host.Application.RenderScale = RenderScaleOf(data.quality);
    }

    /// <summary>Takes the panel's state into <see cref="Data"/>, stores it (written to disk at once) and applies it.</summary>
    public void SaveSettings()
    {
        var data = Data;
        if (musicToggle is not null)
            data.music = musicToggle.IsOn;
        if (soundToggle is not null)
            data.sound = soundToggle.IsOn;
        if (languageText is not null && selectedIndex != -1)
            data.languageID = selectedIndex;
        var settings = Host.Settings;
        settings.SetString(Key, JsonRecord.Write(data));
        settings.Save();
        Apply();
    }

    /// <summary>Shows <see cref="Data"/> on the panel and applies the stored language.</summary>
    public void UpdateUI()
    {
        var data = Data;
        musicToggle?.SetIsOnWithoutNotify(data.music);
        soundToggle?.SetIsOnWithoutNotify(data.sound);
        ShowQualityMarker(data.quality);
        if (languageText is null)
            return;
        var list = Languages.available_languages;
        if (data.languageID == -1)
            Languages.SetLanguage(Languages.DetectLanguage(true));
        else if (data.languageID >= 0 && data.languageID < list.Length)
            Languages.SetLanguage(list[data.languageID]);
        UpdateLanguage(-1);
    }

    /// <summary>Picks a quality level: the marker moves; the render scale follows at the next apply.</summary>
    public void SetQuality(int index)
    {
        Data.quality = index;
        ShowQualityMarker(index);
    }

    private void ShowQualityMarker(int quality)
    {
        for (int i = 0; i < QualityCheckmarks.Count; i++)
            QualityCheckmarks[i].SetActive(i == quality);
    }

    /// <summary>Shows the current language's name.</summary>
    public void UpdateLanguage() => UpdateLanguage(-1);

    /// <summary>Shows the name of the language at <paramref name="id"/> of the list (-1: the current language).</summary>
    public void UpdateLanguage(int id)
    {
        if (languageText is null)
            return;
        var list = Languages.available_languages;
        var lang = id >= 0 && id < list.Length ? list[id] : CurrentLanguage();
        languageText.Value = ShellTexts.Get(lang.ToString());
    }

    // A device language the game does not offer shows as the game's main language, which is what the texts fall back to.
    private static Languages.Language CurrentLanguage()
    {
        var lang = Languages.GetLanguage();
        return Languages.IsAvailable(lang) ? lang : Languages.GetMainLanguage();
    }

    /// <summary>Steps the shown language to the next of the list, wrapping to the first.</summary>
    public void NextLanguage()
    {
        var list = Languages.available_languages;
        if (list.Length == 0)
            return;
        if (selectedIndex == -1)
            selectedIndex = Array.IndexOf(list, CurrentLanguage());
        selectedIndex = (selectedIndex + 1) % list.Length;
        UpdateLanguage(selectedIndex);
    }

    /// <summary>Switches the game to the shown language; the choice is stored by the next <see cref="SaveSettings"/>.</summary>
    public void ApplyLanguage()
    {
        var list = Languages.available_languages;
        if (list.Length == 0 || selectedIndex < 0 || selectedIndex >= list.Length)
            return;
        Languages.SetLanguage(list[selectedIndex]);
        Data.languageID = selectedIndex;
    }
}
