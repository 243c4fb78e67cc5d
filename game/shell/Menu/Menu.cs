using System.Globalization;
using System.Numerics;
using Corvenet.Bridges;
using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Panels;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// A developer's tool in the main menu: "Refresh" lists the master's games in the log and keeps them, "Conntect to
/// first server" starts the match on the first of them. Its two buttons show only with the toolkit's developer
/// switch ("-cvnUseDevMode true"). Main thread.
/// </summary>
public sealed class Menu : Component
{
    /// <summary>The games of the last refresh.</summary>
    public List<GameInfoPacket> games = new();

    /// <summary>Shows how many games the last refresh found.</summary>
    public Text? gamesText;

    /// <summary>Asks the matchmaker for the games list, logs each game ("address address name") and keeps the list.</summary>
    public void Refresh()
    {
        Cvn.Client.Matchmaker.FindGames(new CvnProperties(), list =>
        {
            if (IsDestroyed)
                return;
            foreach (var game in list)
                Host.Log.Info(game.Address + " " + game.Address + " " + game.Name);
            games = list;
            if (gamesText is not null)
                gamesText.Value = list.Count.ToString(CultureInfo.InvariantCulture) + " games";
        });
    }

    /// <summary>Starts the match on the first game of the last refresh; without one there is nothing to join.</summary>
    public void Connect()
    {
        if (games.Count == 0)
        {
            Host.Log.Warning("No game to connect to: refresh the list first.");
            return;
        }
        if (MatchmakingBehaviour.Instance is { } matchmaking)
            matchmaking.StartMatch(games[0]);
        else
            Host.Log.Error("No matchmaking behaviour: the game " + games[0].Name + " cannot be joined.");
    }

    /// <summary>
    /// Adds the tool and, with the developer switch, its two buttons ("DevMenuRefresh", "DevMenuConnect") and the
    /// count of games found ("DevMenuGames") to the menu.
    /// </summary>
    public static Menu Build(RectTransform parent)
    {
        var strip = UiBuilder.Node("DevMenu", parent);
        strip.SetFixed(new Vector2(1, 0), new Vector2(-20, 90), new Vector2(360, 52), new Vector2(1, 0));
        var menu = strip.GameObject.AddComponent<Menu>();
        PanelKit.Button("DevMenuRefresh", strip, "Refresh", 0, 0, 120, 52, menu.Refresh, PanelKit.Paper);
        PanelKit.Button("DevMenuConnect", strip, "Conntect to first server", 130, 0, 230, 52, menu.Connect, PanelKit.Paper);
        menu.gamesText = PanelKit.Label("DevMenuGames", strip, "", 0, -34, 360, 30, 18, TextAnchor.MiddleRight);
        menu.gamesText.Color = Color.White;
        strip.GameObject.SetActive(Cvn.Args.UseDevMode);
        return menu;
    }
}
