using System.Globalization;
using System.Numerics;
using Corvenet.Bridges;
using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Every public game the matchmaker returns as a table of seven columns (number, name, address, region, ping,
/// players, action): a ping per host, the players cell opens the players list, Join hands the game to the
/// matchmaking behaviour. Shown by "cvn.showGamesListView", hidden by "cvn.hideGamesListView"; each show asks
/// again. Names come from players and are drawn plain, with the password mark as a label of its own. Main thread.
/// </summary>
public sealed class GamesListView : GamesListBase
{
    /// <summary>The column titles, left to right.</summary>
    public static readonly string[] Titles = ["#", "Name", "Address", "Region", "Ping", "Players", "Action"];

    /// <summary>The object names of the column titles.</summary>
    public static readonly string[] TitleNames = ["gameNumberCol", "gameNameCol", "gameAddressCol", "gameRegionCol", "pingRegionCol", "gamePlayersCol", "connectBtnCol"];

    /// <summary>Colour of the password mark.</summary>
    public static readonly Color MarkColor = Color.FromBytes(242, 200, 40);

    /// <summary>Makes a data cell.</summary>
    public Func<RectTransform, UILable>? uiLableTemplate;
    /// <summary>Makes a column title.</summary>
    public Func<RectTransform, UILable>? uiColLableTemplate;
    /// <summary>Makes the players and join cells (a button with a text among its children).</summary>
    public Func<RectTransform, Button>? buttonTemplate;

    /// <summary>The games drawn last, in the matchmaker's order.</summary>
    public IReadOnlyList<GameInfoPacket> Games => games;

    private List<GameInfoPacket> games = new();

    /// <summary>Draws the seven titles and seven cells per game, and pings each host once.</summary>
    public override void DrawGamesList(List<GameInfoPacket> list)
    {
        games = list.ToList();
        if (listContainer is null || uiLableTemplate is null || uiColLableTemplate is null || buttonTemplate is null)
        {
            logger.Error("Not all components are setup");
            return;
        }
        for (int c = 0; c < Titles.Length; c++)
            Cell(uiColLableTemplate, TitleNames[c], Titles[c]);
        var pings = new HostPings();
        for (int i = 0; i < games.Count; i++)
        {
            var game = games[i];
            string n = i.ToString(CultureInfo.InvariantCulture);
            Cell(uiLableTemplate, "gameNumberLable_" + n, (i + 1).ToString(CultureInfo.InvariantCulture));
            var name = Cell(uiLableTemplate, "gameNameLable_" + n, game.Name);
            if (game.IsPasswordProtected)
                PasswordMark(name, "gamePasswordLable_" + n);
            Cell(uiLableTemplate, "gameAddressLable_" + n, game.Address);
            Cell(uiLableTemplate, "gameRegionLable_" + n, GameRowText.Region(game));
            var ping = Cell(uiLableTemplate, "pingRegionLable_" + n, "...");
            if (ping.lableText is not null)
                pings.Add(game.Address, ping.lableText);
            int id = game.Id;
            ButtonCell("gamePlayersLable_" + n, GameRowText.Players(game) + " [Show]", () =>
            {
                Cvn.Events.Invoke(CvnEventKeys.showPlayersListView, id);
                Hide(false);
            });
            ButtonCell("gameConnectBtn_" + n, "Join", () => Join(game));
            logger.Info(game);
        }
        pings.Start();
    }

    /// <summary>Hands <paramref name="game"/> to the matchmaking behaviour (which asks for a password when it needs one).</summary>
    public static void Join(GameInfoPacket game) => MatchmakingBehaviour.Instance?.StartMatch(game);

    /// <summary>
    /// A yellow "[Password]" label under the plain name in <paramref name="cell"/>: beside it, a name longer than a few
    /// letters ran into the mark.
    /// </summary>
    public static Text PasswordMark(Component cell, string name)
    {
        var rect = cell.GetComponent<RectTransform>()!;
        if (cell.GetComponent<Text>() is { } plain)
            plain.Alignment = TextAnchor.UpperLeft;
        var mark = UiBuilder.Label(name, rect, GameRowText.PasswordMark, 13, TextAnchor.LowerLeft);
        mark.RectTransform.Stretch();
        mark.RichText = false;
        mark.Color = MarkColor;
        mark.RaycastTarget = false;
        return mark;
    }

    private UILable Cell(Func<RectTransform, UILable> template, string name, string text)
    {
        var cell = template(listContainer!);
        cell.GameObject.Name = name;
        cell.Text = text;
        return cell;
    }

    private void ButtonCell(string name, string text, Action click)
    {
        var button = buttonTemplate!(listContainer!);
        button.GameObject.Name = name;
        if (button.GetComponentInChildren<Text>() is { } label)
        {
            label.RichText = false;
            label.Value = text;
        }
        button.OnClick.AddListener(click);
    }

    /// <summary>
    /// Builds the view on <paramref name="parent"/> (id "GamesListView"; nodes "GamesListView", "GamesListStatus",
    /// "GamesListTable") with its table scrolling inside the panel.
    /// </summary>
    public static GamesListView Build(RectTransform parent)
    {
        var (panel, table, status) = LobbyKit.TablePanel(parent, "GamesListView", "Games", new Vector2(930, 520),
            [40, 0, 170, 150, 100, 140, 90]);
        var view = panel.GameObject.AddComponent(new GamesListView
        {
            id = "GamesListView",
            listContainer = table,
            statusInfoText = status,
            uiLableTemplate = LobbyKit.Cell,
            uiColLableTemplate = LobbyKit.TitleCell,
            buttonTemplate = LobbyKit.ButtonCell,
        });
        LobbyKit.CloseButton(panel.RectTransform, "GamesListClose", () => view.Hide(false));
        view.ApplySettings();
        return view;
    }
}
