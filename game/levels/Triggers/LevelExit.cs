using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Save;
using GameAnalytics = Scalo.Game.Shell.Analytics.AnalyticsManager;

namespace Scalo.Game.Levels.Triggers;

/// <summary>
/// Leaving a level by its exit: the end-of-level interstitial (unless the remote configuration says no), two
/// emotes the player lacks, the level saved as completed at its first checkpoint, the "Exit" event; then an
/// offline host stops and goes to the first scene, a room client signs out and leaves the master and the room.
/// </summary>
public static class LevelExit
{
    /// <summary>The remote flag that lets the exit ask for an interstitial (read failures count as yes).</summary>
    public const string InterstitialKey = "inter_show_endlevel";

    /// <summary>How many emotes the exit grants.</summary>
    public const int EmotesGranted = 2;

    /// <summary>The emote ids the exit draws from.</summary>
    public const int FirstEmote = 1, LastEmote = 12;

    /// <summary>Runs the exit for the local player <paramref name="player"/>.</summary>
    public static void Leave(Controller player)
    {
        var host = player.Host;
        string scene = host.Scenes.ActiveSceneName;
        if (WantsInterstitial(host))
            AdManager.ShowInterstitialAd(false, true);
        if (SaveSystem.Instance is { } saves)
        {
            GrantEmotes(saves.Data.EmotesData, EmotesGranted, Random.Shared);
            saves.Data.SaveLevelData(scene, 0, true);
            saves.SaveData();
        }
        GameAnalytics.SendEvent("Gameplay", "Exit", scene);
        var manager = NetworkSystem.For(host).Manager;
        if (player.IsServer)
        {
            manager?.StopHost();
            host.Scenes.LoadScene(0);
            return;
        }
        Step(host, "sign out", static () => Cvn.Client.Auth.SignOut());
        Step(host, "close the master connection", static () => Cvn.Connection.Close());
        if (manager is not null)
            manager.StopClient();
        else
            NetworkSystem.For(host).Client.Disconnect();
    }

    /// <summary>
    /// Grants up to <paramref name="count"/> emotes, drawn at random among those the player does not own, for good;
    /// answers how many it granted.
    /// </summary>
    public static int GrantEmotes(EmotesData emotes, int count, Random random)
    {
        var missing = new List<int>();
        for (int id = FirstEmote; id <= LastEmote; id++)
            if (!emotes.data.Exists(e => e.id == id))
                missing.Add(id);
        int granted = 0;
        while (granted < count && missing.Count > 0)
        {
            int pick = random.Next(missing.Count);
            emotes.data.Add(new EmotesData.EmoteUnit { id = missing[pick], timeLeft = -1 });
            missing.RemoveAt(pick);
            granted++;
        }
        return granted;
    }

    private static bool WantsInterstitial(EngineHost host)
    {
        try
        {
            return !GameAnalytics.TryGetRemoteValue(InterstitialKey, out var value) || value.BooleanValue;
        }
        catch (FormatException e)
        {
            host.Log.Warning($"The remote value {InterstitialKey} is not a flag ({e.Message}): the interstitial is asked for.");
            return true;
        }
    }

    private static void Step(EngineHost host, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            host.Log.Warning($"Leaving the level: could not {what}: {e.Message}");
        }
    }
}
