using System.Text.Json;
using System.Text.Json.Serialization;
using Scalo.Engine;

namespace Zendri.Media.Ads.StandIn;

/// <summary>
/// The shipped configuration of the local ad stand-in (resource "AdsStandIn", JSON): which formats it serves, the
/// banner's size and place, the pacing of interstitials, the audience, the consent and the debug mode. A missing
/// or broken file gives the defaults with a warning.
/// </summary>
public sealed class AdsStandInPreset
{
    /// <summary>The resource path of the preset.</summary>
    public const string ResourcePath = "AdsStandIn";

    /// <summary>The network every stand-in impression names.</summary>
    public const string DefaultNetwork = "LocalTestNetwork";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The short label shown in the hidden menu.</summary>
    public string label = "AdsStandIn";

    /// <summary>The stand-in's version text.</summary>
    public string version = "1.0";

    /// <summary>The formats the manager is built with.</summary>
    public AdType[] allowed_formats = [AdType.Banner, AdType.Interstitial, AdType.Rewarded];

    /// <summary>The preset banner size: 1 standard (320 × 50), 2 large (320 × 100), 3 medium rectangle (300 × 250).</summary>
    public int banner_size = 1;

    /// <summary>Where the banner view starts.</summary>
    public AdPosition banner_position = AdPosition.BottomCenter;

    /// <summary>Seconds (real time) that must pass after an interstitial, or a restart of the interval, before the next.</summary>
    public float interstitial_interval = 30;

    /// <summary>Seconds between banner refreshes (shown, not acted on: the stand-in's banner never changes).</summary>
    public float banner_refresh = 30;

    /// <summary>The tagged audience.</summary>
    public Audience audience = Audience.Mixed;

    /// <summary>The user's consent.</summary>
    public ConsentStatus consent = ConsentStatus.Undefined;

    /// <summary>The mediation layer's debug mode at start.</summary>
    public bool debug_mode;

    /// <summary>"ready" (ads load), "none" (nothing ever fills) or "failshow" (ads load but fail when shown); the switch -adsStandIn overrides it.</summary>
    public string readiness = AdsStandIn.ReadinessReady;

    /// <summary>Real-time seconds from the build, and from each show, until a format is loaded.</summary>
    public float load_delay = 1;

    /// <summary>Real-time seconds a rewarded ad must stay on screen before its close completes it.</summary>
    public float rewarded_seconds = 5;

    /// <summary>The network named by impressions.</summary>
    public string network = DefaultNetwork;

    /// <summary>The creative named by impressions; empty for none.</summary>
    public string creative_id = "test-card";

    /// <summary>The manager identifiers (one debugger button each in the hidden menu).</summary>
    public string[] manager_ids = ["scalo-main"];

    /// <summary>Reads the preset of <paramref name="host"/>'s resources; defaults when it is missing or does not parse.</summary>
    public static AdsStandInPreset Load(EngineHost host)
    {
        string? text;
        try
        {
            text = host.Resources.LoadText(ResourcePath);
        }
        catch (IOException e)
        {
            host.Log.Warning($"Ads stand-in: cannot read the resource {ResourcePath} ({e.Message}); using the defaults.");
            return new AdsStandInPreset();
        }
        if (text is null)
            return new AdsStandInPreset();
        return Parse(text, host.Log) ?? new AdsStandInPreset();
    }

    /// <summary>
    /// Makes the serializer ready for this preset, from any thread: its first parse builds the serializer's view of
    /// the preset and its enumerations (about 40 ms on a loaded machine), which a client does while its window opens
    /// instead of in its start-up hooks.
    /// </summary>
    public static void WarmUp() => _ = Parse(JsonSerializer.Serialize(new AdsStandInPreset(), Json));

    /// <summary>Parses a preset; null (with a warning) when it does not parse.</summary>
    public static AdsStandInPreset? Parse(string text, EngineLog? log = null)
    {
        try
        {
            var preset = JsonSerializer.Deserialize<AdsStandInPreset>(text, Json) ?? new AdsStandInPreset();
            preset.allowed_formats ??= [];
            preset.manager_ids ??= [];
            preset.label ??= "AdsStandIn";
            preset.version ??= "1.0";
            preset.network ??= DefaultNetwork;
            preset.creative_id ??= "";
            preset.readiness ??= AdsStandIn.ReadinessReady;
            if (!AdsStandIn.IsReadiness(preset.readiness))
                throw new JsonException("readiness must be ready, none or failshow, not \"" + preset.readiness + "\"");
            return preset;
        }
        catch (JsonException e)
        {
            log?.Warning($"Ads stand-in: the resource {ResourcePath} does not parse ({e.Message}); using the defaults.");
            return null;
        }
    }
}
