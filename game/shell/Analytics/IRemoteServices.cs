namespace Scalo.Game.Shell.Analytics;

/// <summary>
/// The handle of the analytics and remote-configuration services the game's <see cref="AnalyticsManager"/> may be
/// given. No such services run on this machine, so nothing sets one in the shipped client; tests give a fake.
/// Every task's continuation is taken back to the main thread by the caller.
/// </summary>
public interface IRemoteServices
{
    /// <summary>The services' project id, logged by the start-up check.</summary>
    string ProjectId { get; }

    /// <summary>Installs the defaults table.</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches the values, keeping a cached fetch younger than <paramref name="cacheExpiration"/>.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Whether the last fetch succeeded.</summary>
    bool LastFetchSucceeded { get; }

    /// <summary>When the last fetch ended.</summary>
    DateTime FetchTime { get; }

    /// <summary>Makes the fetched values the active ones.</summary>
    Task ActivateAsync();

    /// <summary>Every active value.</summary>
    IReadOnlyDictionary<string, RemoteValue> AllValues { get; }
}
