using System.Globalization;
using System.Numerics;
using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// The player names of one room, "#" and "Name", the room's master user marked " :)". Shown by
/// "cvn.showPlayersListView" with the room's id (or, shown otherwise, the room of the received access), hidden by
/// "cvn.hidePlayersListView"; each show asks again. Names are drawn plain. Main thread.
/// </summary>
public sealed class PlayersListView : UIView
{
    /// <summary>The room option naming its master user.</summary>
    public const string MasterUserOption = "-room.masterUser";

    /// <summary>Makes a data cell.</summary>
    public Func<RectTransform, UILable>? uiLableTemplate;
    /// <summary>Makes a column title.</summary>
    public Func<RectTransform, UILable>? uiColLableTemplate;
    /// <summary>Parent of every cell; its layout wraps them into rows of two.</summary>
    public RectTransform? listContainer;
    /// <summary>When set, shows the room's fill: its players against its limit (against themselves without one).</summary>
    public UIProgressProperty? fillProgress;

    /// <summary>The room listed; -1 for none chosen.</summary>
    public int roomId = -1;

    private int finds;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        Cvn.Events.AddListener(CvnEventKeys.showPlayersListView, OnShowPlayersListEventHandler);
        Cvn.Events.AddListener(CvnEventKeys.hidePlayersListView, OnHidePlayersListEventHandler);
    }

    /// <inheritdoc />
    protected override void Start() => ClearPlayersList();

    /// <inheritdoc />
    protected override void OnShow() => FindPlayers();

    /// <summary>Stores the room id of the message and shows the view.</summary>
    public void OnShowPlayersListEventHandler(EventMessage message)
    {
        roomId = message.AsInt();
        Show(false);
    }

    /// <summary>Forgets the room and hides the view.</summary>
    public void OnHidePlayersListEventHandler(EventMessage message)
    {
        roomId = -1;
        Hide(false);
    }

    /// <summary>Clears the list and asks the matchmaker for the room's entry.</summary>
    public void FindPlayers()
    {
        ClearPlayersList();
        canvasGroup.Interactable = false;
        var rooms = Cvn.Client.Rooms;
        if (roomId < 0 && rooms.HasAccess && rooms.ReceivedAccess is { } access)
            roomId = access.RoomId;
        var filter = new CvnProperties();
        filter.Set("-roomId", roomId.ToString(CultureInfo.InvariantCulture));
        int find = ++finds;
        Cvn.Client.Matchmaker.FindGames(filter, games =>
        {
            if (IsDestroyed || find != finds)
                return;
            canvasGroup.Interactable = IsVisible;
            if (games.Count > 0)
                DrawPlayersList(games[0]);
        });
    }

    /// <summary>Draws the two titles and a row per player of <paramref name="game"/>.</summary>
    public void DrawPlayersList(GameInfoPacket game)
    {
        if (listContainer is null || uiLableTemplate is null || uiColLableTemplate is null)
        {
            logger.Error("Not all components are setup");
            return;
        }
        Cell(uiColLableTemplate, "playersNumberCol", "#");
        Cell(uiColLableTemplate, "playersNameCol", "Name");
        string master = game.Properties.AsString(MasterUserOption, "");
        var names = game.OnlinePlayersList;
        for (int i = 0; i < names.Count; i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            Cell(uiLableTemplate, "playerIndoexLable_" + n, (i + 1).ToString(CultureInfo.InvariantCulture));
            Cell(uiLableTemplate, "playerNameLable_" + n, names[i] + " " + (names[i] == master ? ":)" : ""));
        }
        if (fillProgress is not null)
        {
            int max = game.MaxPlayers < 1 ? Math.Max(1, game.OnlinePlayers) : game.MaxPlayers;
            fillProgress.progressMaxValue = max;
            fillProgress.SetMin(0);
            fillProgress.SetMax(max);
            fillProgress.SetValue(game.OnlinePlayers);
            fillProgress.SetProgressValue(game.OnlinePlayers);
        }
    }

    private void Cell(Func<RectTransform, UILable> template, string name, string text)
    {
        var cell = template(listContainer!);
        cell.GameObject.Name = name;
        cell.Text = text;
    }

    /// <summary>Destroys every cell.</summary>
    public void ClearPlayersList() => listContainer?.Transform.RemoveChildren();

    /// <summary>
    /// Builds the view on <paramref name="parent"/> (id "PlayersListView"; nodes "PlayersListView",
    /// "PlayersListViewTable", and the fill "PlayersFill" with its caption "PlayersFillText" in the header).
    /// </summary>
    public static PlayersListView Build(RectTransform parent)
    {
        var (panel, table, _) = LobbyKit.TablePanel(parent, "PlayersListView", "Players", new Vector2(520, 460), [60, 0], top: 100);
        var header = panel.RectTransform;
        var back = UiBuilder.Panel("PlayersFillBack", header, LobbyKit.Shade);
        back.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -58), new Vector2(360, 28), new Vector2(0, 1));
        var bar = UiBuilder.Panel("PlayersFillBar", back.RectTransform, Color.White);
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        var fill = UiBuilder.Panel("PlayersFill", back.RectTransform, LobbyKit.Gold);
        fill.RectTransform.Stretch(0, 0, 0, 20);
        var caption = UiBuilder.Label("PlayersFillText", header, "", 18, TextAnchor.MiddleLeft);
        caption.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(390, -58), new Vector2(110, 28), new Vector2(0, 1));
        caption.Color = LobbyKit.Ink;
        var progress = back.GameObject.AddComponent(new UIProgressProperty
        {
            progressBar = bar,
            progressImage = fill,
            lableText = caption,
            minColor = Color.FromBytes(120, 200, 120),
            maxColor = Color.FromBytes(220, 90, 70),
            maxValue = 1,
            currentValue = 0,
            useValue = false,
        });
        progress.ApplySettings();
        progress.SetProgressValue(0);

        var view = panel.GameObject.AddComponent(new PlayersListView
        {
            id = "PlayersListView",
            listContainer = table,
            uiLableTemplate = LobbyKit.Cell,
            uiColLableTemplate = LobbyKit.TitleCell,
            fillProgress = progress,
        });
        LobbyKit.CloseButton(panel.RectTransform, "PlayersListClose", () => Cvn.Events.Invoke(CvnEventKeys.hidePlayersListView));
        view.ApplySettings();
        return view;
    }
}
