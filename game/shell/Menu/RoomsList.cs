using System.Globalization;
using System.Numerics;
using Corvenet.Bridges;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Panels;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// A plain list of every room with its region, ping, players and a join button each ("All rooms"): shown by
/// "cvn.showGamesListView", hidden by "cvn.hideGamesListView". Room names come from other players and are drawn
/// plain. Main thread.
/// </summary>
public sealed class RoomsList : GamesListBase
{
    /// <summary>Row height of the list, in canvas units.</summary>
    public const float RowHeight = 40f;

    /// <summary>Raised by the scene's "create" button; not raised by code.</summary>
    public UiEvent OnStartGameEvent { get; } = new();

    private static readonly string[] Heads = ["Name", "Region", "Ping", "Players", "Action"];
    private static readonly string[] HeadNames = ["gameNameCol", "gameRegionCol", "pingRegionCol", "gamePlayersCol", "connectBtnCol"];
    private static readonly float[] Columns = [0, 330, 520, 650, 800];
    private static readonly float[] Widths = [320, 180, 120, 140, 140];

    /// <summary>Draws the column heads and five cells per game.</summary>
    public override void DrawGamesList(List<GameInfoPacket> games)
    {
        if (listContainer is null)
            return;
        for (int c = 0; c < Heads.Length; c++)
            Cell(HeadNames[c], Heads[c], c, 0, bold: true);
        var pings = new HostPings();
        for (int i = 0; i < games.Count; i++)
        {
            var game = games[i];
            int row = i + 1;
            string index = i.ToString(CultureInfo.InvariantCulture);
            // The password mark is ours; the name is not, so the two are drawn as two plain labels.
            Cell("gameNameLable_" + index, game.Name, 0, row);
            if (game.IsPasswordProtected)
            {
                var mark = PanelKit.Label("gamePasswordLable_" + index, listContainer, GameRowText.PasswordMark, Columns[0] + 220, row * RowHeight, 100, RowHeight - 4);
                mark.Color = Color.FromBytes(230, 190, 40);
            }
            Cell("gameRegionLable_" + index, GameRowText.Region(game), 1, row);
            pings.Add(game.Address, Cell("pingRegionLable_" + index, "...", 2, row));
            // This list's players column is narrow: the limit alone for an open room.
            Cell("gamePlayersLable_" + index, game.MaxPlayers < 1 ? GameRowText.MaxPlayers(game) : GameRowText.Players(game), 3, row);
            PanelKit.Button("gameConnectBtn_" + index, listContainer, "Join", Columns[4], row * RowHeight, Widths[4], RowHeight - 4,
                () => GamesListView.Join(game), PanelKit.Gold);
            logger.Info(game);
        }
        pings.Start();
    }

    private Text Cell(string name, string text, int column, int row, bool bold = false)
    {
        var label = PanelKit.Label(name, listContainer!, "", Columns[column], row * RowHeight, Widths[column], RowHeight - 4);
        label.RichText = false;
        label.Value = text;
        label.Color = Color.White;
        if (bold)
            label.FontStyle = FontStyle.Bold;
        return label;
    }

    /// <summary>Destroys every cell.</summary>
    public override void ClearGamesList()
    {
        if (listContainer is null)
            return;
        var parent = listContainer.Transform;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
            Destroy(parent.GetChild(i).GameObject);
    }
}
