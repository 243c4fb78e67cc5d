using System.Globalization;
using System.Numerics;
using Corvenet.Bridges;
using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// The form that asks for a new room: a name (a generated "Room-xxxx-xxxx-xxxx" until edited), the players limit
/// and a password, both passed on as typed (the spawner's checks guard them), and a region picked among those the
/// master's spawners serve, each with its ping. Create hands the options to the matchmaking behaviour, which shows
/// the progress and any failure; after a failure's OK the form shows again as it was left. Opened by
/// "cvn.showCreateNewRoomView", hidden by "cvn.hideCreateNewRoomView". Main thread.
/// </summary>
public sealed class CreateNewRoomView : UIView
{
    /// <summary>The loading text while a room starts.</summary>
    public const string StartingText = "Starting room... Please wait!";

    /// <summary>The room name.</summary>
    public InputField? roomNameInputField;
    /// <summary>The players limit, as typed.</summary>
    public InputField? roomMaxConnectionsInputField;
    /// <summary>One option per region.</summary>
    public Dropdown? roomRegionNameInputDropdown;
    /// <summary>The room password (masked).</summary>
    public InputField? roomPasswordInputField;

    /// <summary>The room name typed.</summary>
    public string RoomName
    {
        get => roomNameInputField?.Value ?? "";
        set { if (roomNameInputField is not null) roomNameInputField.Value = value; }
    }

    /// <summary>The players limit typed.</summary>
    public string MaxConnections
    {
        get => roomMaxConnectionsInputField?.Value ?? "";
        set { if (roomMaxConnectionsInputField is not null) roomMaxConnectionsInputField.Value = value; }
    }

    /// <summary>The password typed.</summary>
    public string Password
    {
        get => roomPasswordInputField?.Value ?? "";
        set { if (roomPasswordInputField is not null) roomPasswordInputField.Value = value; }
    }

    /// <summary>The name of the region picked; empty without regions.</summary>
    public string RegionName
    {
        get
        {
            var regions = Cvn.Client.Matchmaker.Regions;
            if (roomRegionNameInputDropdown is not { } dropdown || dropdown.Options.Count == 0)
                return "";
            int at = dropdown.Value;
            return regions is not null && at >= 0 && at < regions.Count ? regions[at].Name : "";
        }
    }

    private int shows;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        RoomName = "Room-" + Cvn.Helper.CreateFriendlyId();
        Cvn.Events.AddListener(CvnEventKeys.showCreateNewRoomView, OnShowCreateNewRoomEventHandler);
        Cvn.Events.AddListener(CvnEventKeys.hideCreateNewRoomView, OnHideCreateNewRoomEventHandler);
    }

    /// <summary>Shows the form.</summary>
    public void OnShowCreateNewRoomEventHandler(EventMessage message) => Show(false);

    /// <summary>Hides the form.</summary>
    public void OnHideCreateNewRoomEventHandler(EventMessage message) => Hide(false);

    /// <inheritdoc />
    protected override void OnShow()
    {
        base.OnShow();
        int show = ++shows;
        Cvn.Client.Matchmaker.GetRegions(regions =>
        {
            if (IsDestroyed || show != shows || roomRegionNameInputDropdown is not { } dropdown)
                return;
            dropdown.ClearOptions();
            dropdown.Interactable = regions.Count > 0;
            dropdown.AddOptions(regions.Select(RegionOption));
        });
    }

    /// <summary>
    /// A region's option: its name in bold ("International" for the unnamed region of a spawner started without
    /// one) and its ping in red ("timeout" for a ping never answered).
    /// </summary>
    public static string RegionOption(Corvenet.Rooms.RegionInfo region) =>
        string.Format(CultureInfo.InvariantCulture, "<b>{0}</b>, <color=#FF0000FF>Ping: {1}</color>",
            region.Name.Length > 0 ? region.Name : GameRowText.NoRegion,
            GameRowText.Ping(region.PingAnswered, region.PingTime));

    /// <summary>The spawn options of the form: the limit and the name always, the password when typed.</summary>
    public CvnProperties SpawnOptions()
    {
        var names = Cvn.Args.Names;
        var options = new CvnProperties();
        options.Add(names.RoomMaxConnections, MaxConnections);
        // As typed: the spawner escapes every value for the room's command line and the room reads it back once, so
        // a name escaped here too listed as "My%20Room".
        options.Add(names.RoomName, RoomName);
        if (Password.Length > 0)
            options.Add(names.RoomPassword, Password);
        return options;
    }

    /// <summary>Asks the matchmaking behaviour for a room with the form's options.</summary>
    public void CreateNewMatch()
    {
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, StartingText);
        Logs.Debug(StartingText);
        var options = SpawnOptions();
        var matchmaking = MatchmakingBehaviour.Instance;
        if (matchmaking is null)
        {
            // Nothing will take the loading text away or say why: this form does both.
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage("Rooms cannot be created here"));
            return;
        }
        matchmaking.CreateNewRoom(RegionName, options, () => Show(false));
    }

    /// <summary>
    /// Builds the form on <paramref name="parent"/> (id "CreateNewRoomView"; nodes "CreateNewRoomView",
    /// "RoomNameInput", "RoomMaxPlayersInput", "RoomRegionDropdown", "RoomPasswordInput", "CreateRoomButton",
    /// "CreateRoomClose").
    /// </summary>
    public static CreateNewRoomView Build(RectTransform parent)
    {
        var panel = UiBuilder.Panel("CreateNewRoomView", parent, LobbyKit.Paper);
        panel.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 420), new Vector2(0.5f, 0.5f));
        var rect = panel.RectTransform;
        var title = UiBuilder.Label("CreateNewRoomTitle", rect, "Create a room", 26, TextAnchor.MiddleLeft);
        title.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -10), new Vector2(440, 40), new Vector2(0, 1));
        title.Color = LobbyKit.Ink;
        title.FontStyle = FontStyle.Bold;

        float y = 66;
        T Row<T>(string caption, Func<RectTransform, T> make) where T : Component
        {
            var label = UiBuilder.Label(caption.Replace(" ", "") + "Caption", rect, caption, 18, TextAnchor.MiddleLeft);
            label.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -y), new Vector2(160, 42), new Vector2(0, 1));
            label.Color = LobbyKit.Ink;
            var control = make(rect);
            control.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 1), new Vector2(190, -y), new Vector2(410, 42), new Vector2(0, 1));
            y += 56;
            return control;
        }
        var name = Row("Room name", r => UiBuilder.InputField("RoomNameInput", r, "Room name"));
        var max = Row("Max players", r => UiBuilder.InputField("RoomMaxPlayersInput", r, "10"));
        max.ContentType = ContentType.IntegerNumber;
        max.Value = "10";
        var region = Row("Region", r => UiBuilder.Dropdown("RoomRegionDropdown", r));
        var password = Row("Password", r => UiBuilder.InputField("RoomPasswordInput", r, "No password"));
        password.ContentType = ContentType.Password;

        var view = panel.GameObject.AddComponent(new CreateNewRoomView
        {
            id = "CreateNewRoomView",
            roomNameInputField = name,
            roomMaxConnectionsInputField = max,
            roomRegionNameInputDropdown = region,
            roomPasswordInputField = password,
        });
        var create = UiBuilder.Button("CreateRoomButton", rect, "Create", view.CreateNewMatch, LobbyKit.Gold);
        create.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0), new Vector2(-90, 20), new Vector2(160, 48), new Vector2(0.5f, 0));
        var close = UiBuilder.Button("CreateRoomClose", rect, "Close", () => view.Hide(false), LobbyKit.Shade);
        close.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0), new Vector2(90, 20), new Vector2(160, 48), new Vector2(0.5f, 0));
        view.ApplySettings();
        return view;
    }
}
