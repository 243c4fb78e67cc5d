using System.Text;
using Scalo.Engine;
using Zendri.Framework.Runtime;

namespace Zendri.Media.Ads.StandIn;

/// <summary>
/// The local stand-in of the ad-mediation layer: a manager built from the shipped preset, a banner view and a
/// visible test overlay, reaching no network. It keeps a record of every call made to it (for tests and the
/// hidden menu). State is per engine host; everything runs on the main thread, and its callbacks come on it.
/// </summary>
public static class AdsStandIn
{
    /// <summary>Formats load and show.</summary>
    public const string ReadinessReady = "ready";

    /// <summary>Nothing ever loads.</summary>
    public const string ReadinessNone = "none";

    /// <summary>Formats load, and every show fails.</summary>
    public const string ReadinessFailShow = "failshow";

    /// <summary>The switch that overrides the preset's readiness.</summary>
    public const string Switch = "-adsStandIn";

    /// <summary>Whether <paramref name="value"/> is one of the readiness words.</summary>
    public static bool IsReadiness(string? value) => value is ReadinessReady or ReadinessNone or ReadinessFailShow;

    internal sealed class State
    {
        public readonly EngineHost host;
        public readonly AdsStandInPreset Preset;
        public readonly AdsStandInSettings Settings;
        public readonly List<string> calls = new();
        public string? readinessOverride;
        public MediationManager? manager;
        public BannerView? banner;
        public double lastInterstitialAt = double.NegativeInfinity;
        private AdsStandInOverlay? overlay;
        private readonly List<(Action<InitializationResult> Listener, InitializationResult Result)> pendingInit = new();

        public State(EngineHost host)
        {
            this.host = host;
            Preset = AdsStandInPreset.Load(host);
            Settings = new AdsStandInSettings(this, Preset);
        }

        public double Now => host.Time.UnscaledTime;

        public string Readiness => readinessOverride ?? Preset.readiness;

        public void Record(string call) => calls.Add(call);

        public AdsStandInOverlay Overlay => EnsureOverlay();

        public AdsStandInOverlay EnsureOverlay()
        {
            if (overlay is { IsDestroyed: false } live)
                return live;
            overlay = AdsStandInOverlay.Create(this);
            return overlay;
        }

        public void QueueInit(List<Action<InitializationResult>> listeners, InitializationResult result)
        {
            foreach (var l in listeners)
                pendingInit.Add((l, result));
        }

        public void Tick()
        {
            double now = Now;
            if (pendingInit.Count > 0)
            {
                var due = pendingInit.ToArray();
                pendingInit.Clear();
                foreach (var (listener, result) in due)
                {
                    try { listener(result); }
                    catch (Exception e) { host.Log.Error("Ads stand-in: an initialization listener failed: " + e); }
                }
            }
            manager?.Interstitial.Tick(now);
            manager?.Rewarded.Tick(now);
            banner?.Tick(now);
        }
    }

    internal static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static h => new State(h));

    /// <summary>The preset the stand-in was started with.</summary>
    public static AdsStandInPreset Preset => S.Preset;

    /// <summary>The layer's global settings.</summary>
    public static AdsStandInSettings Settings => S.Settings;

    /// <summary>Every call made to the stand-in, in order (tests and diagnostics read it).</summary>
    public static IReadOnlyList<string> Calls => S.calls;

    /// <summary>The readiness in force: the switch's, else the preset's.</summary>
    public static string Readiness => S.Readiness;

    /// <summary>The manager once built, or null.</summary>
    public static MediationManager? Manager => S.manager;

    /// <summary>The banner view once made, or null.</summary>
    public static BannerView? Banner => S.banner;

    /// <summary>The overlay (made on first use).</summary>
    public static AdsStandInOverlay Overlay => S.Overlay;

    /// <summary>Sets the readiness for the current host (tests and the switch); null returns to the preset's.</summary>
    public static void SetReadiness(string? readiness)
    {
        if (readiness is not null && !IsReadiness(readiness))
            throw new ArgumentException("-adsStandIn takes ready, none or failshow.");
        S.readinessOverride = readiness;
    }

    /// <summary>Applies -adsStandIn ready|none|failshow for the current host.</summary>
    public static void ApplySwitches(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] != Switch)
                continue;
            if (i + 1 >= args.Count)
                throw new ArgumentException("-adsStandIn takes ready, none or failshow.");
            SetReadiness(args[++i]);
        }
    }

    /// <summary>A builder for the manager of the preset's first identifier, with the preset's banner size.</summary>
    public static MediationManagerBuilder GetManagerBuilder() => GetManagerBuilder(0);

    /// <summary>A builder for the manager of the preset's identifier at <paramref name="index"/>; null when there is none.</summary>
    public static MediationManagerBuilder GetManagerBuilder(int index)
    {
        var s = S;
        var ids = s.Preset.manager_ids;
        if (ids.Length == 0 && index == 0)
            return new MediationManagerBuilder(s, "default");
        if (index < 0 || index >= ids.Length)
            throw new ArgumentOutOfRangeException(nameof(index), "The preset has no manager identifier " + index + ".");
        return new MediationManagerBuilder(s, ids[index]);
    }

    /// <summary>Makes the banner view of <paramref name="size"/> at the preset's position (the one view of the host).</summary>
    public static BannerView CreateBannerView(int size)
    {
        var s = S;
        BannerView.SizeInPixels(size);
        s.Record("CreateBanner " + size);
        s.EnsureOverlay();
        s.banner = new BannerView(s, size, s.Preset.banner_position, s.Now);
        return s.banner;
    }

    /// <summary>Restarts the interstitial pacing interval from now.</summary>
    public static void RestartInterstitialInterval()
    {
        var s = S;
        s.Record("RestartInterstitialInterval");
        s.lastInterstitialAt = s.Now;
    }

    /// <summary>The integration check: records the call and answers the stand-in's state as text.</summary>
    public static string ValidateIntegration()
    {
        S.Record("ValidateIntegration");
        return DescribeState();
    }

    /// <summary>The stand-in's state in a few lines: readiness, manager, formats, banner and settings.</summary>
    public static string DescribeState()
    {
        var s = S;
        var sb = new StringBuilder();
        sb.Append("Ads stand-in (").Append(s.Readiness).Append("): ");
        if (s.manager is not { } m)
            sb.Append("no manager yet");
        else
        {
            sb.Append("manager ").Append(m.Identifier).Append("; interstitial ").Append(m.Interstitial.IsReady(s.Now) ? "ready" : "not ready")
              .Append(", rewarded ").Append(m.Rewarded.IsReady(s.Now) ? "ready" : "not ready");
        }
        sb.Append("; banner ").Append(s.banner is { } b ? (b.IsShowing ? "shown at " + b.Position : b.IsReady ? "ready" : "loading") : "none");
        sb.Append("; muted ").Append(s.Settings.isMutedAdSounds).Append(", consent ").Append(s.Settings.userConsent)
          .Append(", audience ").Append(s.Settings.taggedAudience).Append('.');
        return sb.ToString();
    }

    /// <summary>The normalized screen point a banner position is anchored to (y up).</summary>
    public static (float X, float Y) Anchor(AdPosition position) => position switch
    {
        AdPosition.TopCenter => (0.5f, 1f),
        AdPosition.TopLeft => (0f, 1f),
        AdPosition.TopRight => (1f, 1f),
        AdPosition.BottomLeft => (0f, 0f),
        AdPosition.BottomRight => (1f, 0f),
        AdPosition.MiddleCenter => (0.5f, 0.5f),
        AdPosition.MiddleLeft => (0f, 0.5f),
        AdPosition.MiddleRight => (1f, 0.5f),
        _ => (0.5f, 0f),
    };
}
