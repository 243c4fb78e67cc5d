using Zendri.Media.Audio;
using Zendri.Media.Localization;

namespace Zendri.Framework.Settings;

/// <summary>
/// The framework's settings asset, shipped as the JSON resource "ProjectSettings": one member per field, named as
/// the field; members the file lacks keep these defaults (those of a new asset), members this record lacks are
/// ignored. Languages and enumerations are stored as numbers.
/// </summary>
public class ZendriSettingsData
{
    /// <summary>Privacy-policy link of the policy button on Android.</summary>
    public string android_policy_url = DefaultPolicyUrl;
    /// <summary>Privacy-policy link on iPhone.</summary>
    public string ios_policy_url = DefaultPolicyUrl;
    /// <summary>Terms-of-use link on Android.</summary>
    public string android_terms_url = DefaultTermsUrl;
    /// <summary>Terms-of-use link on iPhone.</summary>
    public string ios_terms_url = DefaultTermsUrl;
    /// <summary>Sound played by button-click sounds.</summary>
    public string click_btn_sound = "Button - Click";
    /// <summary>Default of the Audio log channel.</summary>
    public bool audio_controller_debug;
    /// <summary>Standard language of the audio (nothing reads it).</summary>
    public Languages.Language audio_standard_lang = Languages.Language.Russian;
    /// <summary>One entry per audio group (FX, VOICE, MUSIC).</summary>
    public AudioGroupSettings[] audio_groups = AudioGroupSettings.Defaults();
    /// <summary>Default of the SceneLoader log channel.</summary>
    public bool scene_loader_debug;
    /// <summary>Fade duration of a scene switch asked with a negative duration, in seconds.</summary>
    public float transition_duration = 0.5f;
    /// <summary>The scene after the bootstrap scene, and the fall-back target of a failed scene load.</summary>
    public string first_scene_name = "MainMenu";
    /// <summary>Nothing reads it.</summary>
    public string video_player_scene_name = "VideoPlayer";
    /// <summary>Video played full screen before the first scene when set.</summary>
    public string splash_video_path = "";
    /// <summary>Seconds after which the splash video is cut, so a wrong file cannot hold the start-up (not positive: the default).</summary>
    public float splash_video_limit_seconds = DefaultSplashVideoLimitSeconds;
    /// <summary>Kept for older assets; nothing reads it.</summary>
    public TransitionMethod transition_method = TransitionMethod.Tween;
    /// <summary>Languages offered to the player.</summary>
    public Languages.Language[] available_languages = { Languages.Language.English, Languages.Language.Russian };
    /// <summary>Languages whose texts ship inside the application.</summary>
    public Languages.Language[] localized_local_storage = Array.Empty<Languages.Language>();
    /// <summary>Format of the text tables (none switches them off).</summary>
    public TextFormat locale_text_format = TextFormat.none;
    /// <summary>Where the text tables are found.</summary>
    public PathInfo localized_text_path = new("LanguageText/Text", "");
    /// <summary>Whether downloadable content is in use.</summary>
    public bool asset_bundle_storage_enabled;
    /// <summary>Root of downloadable content (the prefix "main" of a <see cref="PathInfo"/>).</summary>
    public string global_bundle_storage_path = "";
    /// <summary>Content version: 4294967295 no version folder, 0 the application's version number.</summary>
    public uint custom_global_assets_version = PathInfo.without_version_folder;
    /// <summary>Nothing reads it.</summary>
    public int asset_bundle_request_timeout = 30;
    /// <summary>Kept for older assets; nothing reads it.</summary>
    public PathInfo[] asssetbundle_pathes = Array.Empty<PathInfo>();
    /// <summary>Whether the ad manager restarts the interstitial interval at start-up.</summary>
    public bool interstitial_ad_startup_delay = true;
    /// <summary>Nothing reads it.</summary>
    public bool experimental_logic;
    /// <summary>Nothing reads it.</summary>
    public bool portrait_orientation_only;
    /// <summary>Opens the gate of the start-up hooks.</summary>
    public bool static_awake_initialization = true;
    /// <summary>Key code of the resized capture (F12); nothing reads it.</summary>
    public int resized_capture_hotkey = 293;
    /// <summary>Nothing reads it.</summary>
    public bool locking_capture_aspects;

    /// <summary>The splash video's limit in a new asset, in seconds.</summary>
    public const float DefaultSplashVideoLimitSeconds = 15f;

    /// <summary>The policy page a new asset points at.</summary>
    public const string DefaultPolicyUrl = "https://scalo.example/privacy";

    /// <summary>The terms page a new asset points at.</summary>
    public const string DefaultTermsUrl = "https://scalo.example/terms";

    /// <summary>Members written as null in a file take a new asset's values, so readers never meet a missing list or path.</summary>
    internal ZendriSettingsData FillNulls()
    {
        var d = new ZendriSettingsData();
        android_policy_url ??= d.android_policy_url;
        ios_policy_url ??= d.ios_policy_url;
        android_terms_url ??= d.android_terms_url;
        ios_terms_url ??= d.ios_terms_url;
        click_btn_sound ??= d.click_btn_sound;
        audio_groups ??= d.audio_groups;
        first_scene_name ??= d.first_scene_name;
        video_player_scene_name ??= d.video_player_scene_name;
        splash_video_path ??= d.splash_video_path;
        available_languages ??= d.available_languages;
        localized_local_storage ??= d.localized_local_storage;
        localized_text_path ??= d.localized_text_path;
        global_bundle_storage_path ??= d.global_bundle_storage_path;
        asssetbundle_pathes ??= d.asssetbundle_pathes;
        return this;
    }

    /// <summary>1 without a version folder; the application's version number for 0; else the value.</summary>
    public uint global_assets_version => custom_global_assets_version switch
    {
        PathInfo.without_version_folder => 1u,
        0u => ConstSettings.GetVersionNumber(),
        var v => v,
    };

    /// <summary>Empty without a version folder; else <see cref="global_assets_version"/> as decimal text.</summary>
    public string global_assets_version_folder =>
        custom_global_assets_version == PathInfo.without_version_folder ? "" : global_assets_version.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
