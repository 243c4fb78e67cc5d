using System.Globalization;
using Scalo.Engine;
using Zendri.Framework.Runtime;
using ZendriAnalytics = Zendri.Framework.Analytics.AnalyticsManager;

namespace Scalo.Game.Shell.Analytics;

/// <summary>
/// The game's analytics wrapper: game events of three strings sent through the framework's analytics, and the
/// game's remote-configuration values with their defaults. One per host, surviving scene changes; a second
/// instance destroys its own object. Main thread; service answers are taken back to it before use.
/// </summary>
public sealed class AnalyticsManager : Component
{
    private sealed class State
    {
        public AnalyticsManager? Instance;
        public Dictionary<string, RemoteValue>? Remote;
        public Dictionary<string, object>? RemoteDefault;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>How long a fetched configuration stays fresh.</summary>
    public static readonly TimeSpan FetchCacheExpiration = TimeSpan.FromHours(0.5);

    /// <summary>The analytics and remote-configuration services; nothing sets it in the shipped client.</summary>
    public IRemoteServices? app { get; set; }

    /// <summary>The live wrapper of the current host, or null.</summary>
    public static AnalyticsManager? instance => S.Instance is { IsDestroyed: false } m ? m : null;

    /// <summary>The fetched remote values; null until written.</summary>
    public static IReadOnlyDictionary<string, RemoteValue>? RemoteDictionary => S.Remote;

    /// <summary>The defaults table, once <see cref="SetRemoteConfigDefaults"/> has built it.</summary>
    public static IReadOnlyDictionary<string, object>? RemoteDictionaryDefault => S.RemoteDefault;

    /// <summary>Makes the wrapper on a persistent object of the current host, unless one lives already; answers the live one.</summary>
    public static AnalyticsManager Ensure() => instance ?? new GameObject("AnalyticsManager").AddComponent<AnalyticsManager>();

    /// <inheritdoc />
    protected override void Awake()
    {
        var s = S;
        if (s.Instance is { IsDestroyed: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        s.Instance = this;
        Host.Scenes.MakePersistent(GameObject);
        Host.Log.Info("Game analytics started");
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var s = S;
        if (s.Instance == this)
            s.Instance = null;
    }

    /// <summary>
    /// One game event: blanks in the three strings become "_" and the framework logs an event named
    /// <paramref name="p1"/> with one field <paramref name="p2"/> = <paramref name="p3"/>. Never throws.
    /// </summary>
    public static void SendEvent(string p1, string p2, string p3)
    {
        var log = EngineHost.Current?.Log;
        try
        {
            log?.Info("Analytics " + p1 + " " + p2 + " " + p3);
            ZendriAnalytics.Log(Blank(p1), Blank(p2), Blank(p3));
        }
        catch (Exception e)
        {
            log?.Error("Analytics error: " + e.Message);
        }
    }

    private static string Blank(string? text) => (text ?? "").Replace(' ', '_');

    /// <summary>The fetched value of <paramref name="key"/>; false with an empty value when there is none (or the read fails).</summary>
    public static bool TryGetRemoteValue(string key, out RemoteValue value)
    {
        try
        {
            if (S.Remote is { } remote && remote.TryGetValue(key, out value))
                return true;
        }
        catch (Exception e)
        {
            EngineHost.Current?.Log.Warning("Remote value " + key + " could not be read: " + e.Message);
        }
        value = default;
        return false;
    }

    /// <summary>Starts the services: nothing to start on this machine (no services handle is made).</summary>
    public void RemoteServicesInit() { }

    /// <summary>Builds the defaults table, hands it to the services and then fetches (the scene wiring decides whether this runs).</summary>
    public void SetRemoteConfigDefaults()
    {
        var defaults = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["inter_per_level"] = 10,
            ["inter_frequency"] = 60,
            ["inter_show_endlevel"] = true,
            ["inter_show_exit"] = true,
            ["inter_show_openlevel"] = true,
            ["chestRewardCoins"] = 25,
        };
        S.RemoteDefault = defaults;
        if (app is not { } services)
        {
            FetchRemoteConfig(WriteRemoteValues);
            return;
        }
        OnMainThread(services.SetDefaultsAsync(defaults), () => FetchRemoteConfig(WriteRemoteValues));
    }

    /// <summary>Fetches the remote values, then activates them; without services it logs and stops.</summary>
    public void FetchRemoteConfig(Action onFetchAndActivateSuccessful)
    {
        if (app is not { } services)
        {
            Host.Log.Error("Remote configuration: the analytics services are not initialized.");
            return;
        }
        Host.Log.Info("Fetching data...");
        OnMainThread(services.FetchAsync(FetchCacheExpiration), () => ActivateRetrievedRemoteConfigValues(onFetchAndActivateSuccessful));
    }

    /// <summary>After a successful fetch, activates the values and runs <paramref name="onFetchAndActivateSuccessful"/>.</summary>
    public void ActivateRetrievedRemoteConfigValues(Action onFetchAndActivateSuccessful)
    {
        if (app is not { LastFetchSucceeded: true } services)
            return;
        OnMainThread(services.ActivateAsync(), () =>
        {
            Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", services.FetchTime));
            onFetchAndActivateSuccessful();
        });
    }

    /// <summary>Takes every active value of the services into <see cref="RemoteDictionary"/>.</summary>
    public void WriteRemoteValues()
    {
        Host.Log.Info("WriteRemoteValues");
        if (app is { } services)
            S.Remote = new Dictionary<string, RemoteValue>(services.AllValues, StringComparer.Ordinal);
    }

    private void OnMainThread(Task task, Action next)
    {
        var host = Host;
        task.ContinueWith(t =>
        {
            if (t.IsFaulted)
                host.Post(() => host.Log.Error("Remote configuration failed: " + t.Exception?.GetBaseException().Message));
            else if (!t.IsCanceled)
                host.Post(() => { if (!IsDestroyed) next(); });
        }, TaskScheduler.Default);
    }
}
