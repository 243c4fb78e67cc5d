using Scalo.Engine;
using Zendri.Framework.Runtime;

namespace Scalo.Game.Shell.Analytics;

/// <summary>
/// The analytics prefix of the level being played, per host, put before the categories of in-level events
/// ("Gameplay", "Emotions"); empty in the menu and until a level sets it.
/// </summary>
public static class LevelAnalytics
{
    private sealed class State
    {
        public string Prefix = "";
    }

    /// <summary>The current level's prefix.</summary>
    public static string Prefix
    {
        get => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State()).Prefix;
        set => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State()).Prefix = value ?? "";
    }
}
