/*
 * Fills a panel with one row per game the matchmaker returns. Refresh sends the request and
 * returns; the rows are built later, in its callback, which clears the container and calls Row for
 * each game in the order received. Until that answer comes the old rows stay on screen. A running
 * request number ties each answer to its request, so that only the newest one draws.
 */
using System.Globalization;
using System.Numerics;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.App.Demos;

/// <summary>
/// The lobby demo's side list: one <see cref="GameListItem"/> row per public game, each with a bar of the room's
/// fill, asked for again on <see cref="Refresh"/> (rows "SideGame_0", "SideGame_1", ...). Main thread.
/// </summary>
public sealed class DemoLobbySideList : Component
{
    /// <summary>Parent of the rows.</summary>
    public RectTransform? container;

    private int refreshes;

    /// <summary>Asks the matchmaker for the games and draws a row for each.</summary>
    public void Refresh()
    {
        // Each call keeps its own number: after two quick calls the field is 2, so the answer to
        // request 1 is dropped whichever comes first.
        int refresh = ++refreshes;
        Cvn.Client.Matchmaker.FindGames(new CvnProperties(), games =>
        {
            // The answer may arrive after this component is destroyed, when there is nothing left
            // to draw into.
            if (IsDestroyed || refresh != refreshes || container is null)
                return;
            container.Transform.RemoveChildren();
            for (int i = 0; i < games.Count; i++)
                Row(container, games[i], i);
        });
    }

    private static void Row(RectTransform parent, GameInfoPacket game, int index)
    {
        var row = UiBuilder.Panel("SideGame_" + index.ToString(CultureInfo.InvariantCulture), parent, Color.FromBytes(246, 241, 228));
        // The fixed offsets below rely on this height: the lowest piece, the fill text, ends at 70
        // + 22 = 92.
        row.GameObject.AddComponent(new LayoutElement { PreferredHeight = 96, MinHeight = 96 });
        var ink = Color.FromBytes(44, 52, 70);
        // Takes y as the distance down from the row's top edge, hence the minus sign in the
        // position.
        Text Line(string name, float y, float size)
        {
            var text = UiBuilder.Label(name, row.RectTransform, "", size, TextAnchor.MiddleLeft);
            text.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(10, -y), new Vector2(190, 22), new Vector2(0, 1));
            text.Color = ink;
            return text;
        }
        var name = Line("SideGameName", 4, 18);
        var mark = UiBuilder.Label("SideGamePassword", row.RectTransform, "", 14, TextAnchor.MiddleRight);
        mark.RectTransform.SetFixed(new Vector2(1, 1), new Vector2(-8, -4), new Vector2(90, 22), new Vector2(1, 1));
        mark.Color = GamesListView.MarkColor;
        var region = Line("SideGameRegion", 26, 15);
        var players = Line("SideGamePlayers", 46, 15);
        var join = UiBuilder.Button("SideGameJoin", row.RectTransform, "Join", null, Color.FromBytes(242, 193, 78));
        join.GetComponent<RectTransform>()!.SetFixed(new Vector2(1, 1), new Vector2(-8, -30), new Vector2(70, 34), new Vector2(1, 1));
        var item = row.GameObject.AddComponent(new GameListItem
        {
            gameNameText = name,
            passwordMarkText = mark,
            gameRegionText = region,
            gamePlayersText = players,
            connectButton = join,
        });
        item.SetInfo(game, null);

        var slider = UiBuilder.Slider("SideGameFill", row.RectTransform);
        slider.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 1), new Vector2(10, -76), new Vector2(200, 10), new Vector2(0, 1));
        // The slider only displays the fill; a player must not drag it.
        slider.Interactable = false;
        var stat = UiBuilder.Label("SideGameFillText", row.RectTransform, "", 14, TextAnchor.MiddleLeft);
        stat.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(220, -70), new Vector2(70, 22), new Vector2(0, 1));
        stat.Color = ink;
        var bar = row.GameObject.AddComponent(new UIProgressBar
        {
            statValue = stat,
            progressBar = slider,
            progressBarFill = slider.FillRect?.GetComponent<Image>(),
            progressBarColor = Color.FromBytes(90, 160, 90),
        });
        bar.ApplySettings();
        // An open room has no limit to fill: its bar stands full of what it holds.
        int max = game.MaxPlayers < 1 ? Math.Max(1, game.OnlinePlayers) : game.MaxPlayers;
        // The cast keeps the fraction: 3 of 8 gives 0.375. Without a limit, 5 online gives 5 / 5 =
        // 1, and an empty room 0 / 1 = 0, never a division by zero.
        bar.Set(GameRowText.Players(game).Replace(" ", ""), (float)game.OnlinePlayers / max);
    }
}
