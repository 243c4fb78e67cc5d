using System.Numerics;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Look;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Emotes;
using Scalo.Game.Shell.Offline;
using Scalo.Game.Shell.Panels;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Settings;
using Scalo.Game.Shell.Tasks;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;
using Scalo.Game.Shell.Widgets;
using GameAnalytics = Scalo.Game.Shell.Analytics.AnalyticsManager;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// The main menu "MainMenu": a backdrop of primitives the drag turns, the start-up bar, discovery and guest sign-in,
/// one tile per level, offline mode, "All rooms", the update popup, the bad-connection view with Retry, the coins,
/// and the settings, tasks and shop buttons. Node names are stable for scripted input.
/// </summary>
public static class MenuScene
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "MainMenu";

    /// <summary>The canvas's reference resolution.</summary>
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>The pieces the builder made, for the shop's builder and tests.</summary>
    public sealed record Parts(RectTransform Canvas, MenuUI Menu, LevelSelector Selector, SearchServer Discovery,
        OfflineLoader Offline, RoomsList Rooms, UpdateGameView Update, GameObject BadConnection, Initialization Start,
        RectTransform MenuItems);

    /// <summary>A builder of the menu scene with <paramref name="setup"/>.</summary>
    public static SceneBuilder Builder(MenuSetup setup) => context => Build(context.Host, setup);

    /// <summary>Builds the menu in the current scene of <paramref name="host"/>.</summary>
    public static Parts Build(EngineHost host, MenuSetup setup)
    {
        setup.EnsureRoomBridge?.Invoke(host);
        AdManager.Ensure();
        GameAnalytics.Ensure();

        var identity = new GameObject("ClientIdentity").AddComponent<ClientIdentity>();
        var pivot = Backdrop(host);

        var canvas = UiBuilder.Canvas(host, "MainMenuCanvas", Reference);
        new GameObject("Sounds").AddComponent<SoundManager>();
        new GameObject("SaveSystem").AddComponent(new SaveSystem { LoadOnAwake = true });
        new GameObject("Tasks").AddComponent<TaskManager>();

        // The drag area lies under everything: a press on no button turns the backdrop.
        var drag = UiBuilder.Panel("MenuDrag", canvas, new Color(0, 0, 0, 0));
        drag.RectTransform.Stretch();
        var touch = drag.GameObject.AddComponent<TouchDeltaInput>();

        var menuGo = new GameObject("MenuUI");
        var menu = menuGo.AddComponent<MenuUI>();
        menu._touchDeltaInput = touch;
        menu._mainMenuCamera = pivot;

        var items = UiBuilder.Node("MenuItems", canvas);
        items.Stretch();
        menu.menuItems.Add(items.GameObject);
        // The title stays through the start-up bar (testers tap it for the hidden menu at any time).
        var title = UiBuilder.Label("Title", canvas, "Scalo", 56);
        title.RectTransform.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(500, 80), new Vector2(0.5f, 1));
        title.Color = Color.White;
        title.FontStyle = FontStyle.Bold;
        // Testers tap the title six times in a row for the hidden menu (when it is switched on).
        title.RaycastTarget = true;
        title.GameObject.AddComponent<Zendri.Framework.DebugMenu.HiddenInformation>();

        var wallet = CoinCounter.Build(items);

        var nickname = UiBuilder.InputField("NicknameField", items, ShellTexts.Get("nickname"));
        nickname.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 1), new Vector2(20, -20), new Vector2(260, 44), new Vector2(0, 1));
        var scaloMenu = new GameObject("ScaloMenu").AddComponent<ScaloMenu>();
        scaloMenu.nicknameField = nickname;
        nickname.OnEndEdit.AddListener(_ => scaloMenu.SetNickname());
        var nickLabel = UiBuilder.Label("NicknameLabel", items, "", 18, TextAnchor.MiddleLeft);
        nickLabel.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -70), new Vector2(300, 30), new Vector2(0, 1));
        nickLabel.Color = Color.White;
        nickLabel.RichText = false;
        menuGo.AddComponent(new NicknameLabel { label = nickLabel });

        // The tiles.
        var selectorPanel = UiBuilder.Node("LevelSelector", items);
        selectorPanel.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(1000, 300), new Vector2(0.5f, 0.5f));
        // The selector lives beside the menu, not on its panel: a tap closes the panel and the join timeout still runs.
        var selector = menuGo.AddComponent<LevelSelector>();
        selector.levelSelectorUI = selectorPanel.GameObject;
        var levels = setup.Levels ?? LevelCatalog.Shipped();
        var grid = UiBuilder.Node("LevelsGroup", selectorPanel);
        grid.Stretch();
        for (int i = 0; i < levels.Count; i++)
            selector.levelUnitUIs.Add(Tile(grid, levels[i], i, levels.Count));

        // Buttons along the bottom.
        float x = 20;
        Button BottomButton(string name, string text, Action click)
        {
            var button = PanelKit.Button(name, items, text, 0, 0, 170, 52, click, PanelKit.Gold);
            button.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 0), new Vector2(x, 20), new Vector2(170, 52), new Vector2(0, 0));
            x += 185;
            return button;
        }

        var settings = SettingsPanel.Build(canvas);
        var settingsPanel = settings.GameObject;
        AddClose(settingsPanel.GetComponent<RectTransform>()!, "SettingsClose", () => settingsPanel.SetActive(false));
        settingsPanel.SetActive(false);
        BottomButton("SettingsButton", ShellTexts.Get("settings"), () => Open(settingsPanel));

        var tasksForm = TasksWindow.Build(canvas, TaskManager.Instance!, wallet.moneyTexts.Count > 0 ? wallet.moneyTexts[0].Transform : null);
        var tasksPanel = tasksForm.GameObject;
        AddClose(tasksPanel.GetComponent<RectTransform>()!, "TasksClose", () => tasksPanel.SetActive(false));
        tasksPanel.SetActive(false);
        BottomButton("TasksButton", ShellTexts.Get("tasks"), () => Open(tasksPanel));

        var rooms = RoomsListView(canvas);
        BottomButton("AllRoomsButton", ShellTexts.Get("allrooms"), () => rooms.Show(false));

        var shop = Shop(host, canvas, touch, items);
        menu.isCustomizationOpen = () => shop.IsOpened;
        BottomButton("ShopButton", ShellTexts.Get("shop"), shop.OpenMenu);

        Menu.Build(items);

        // Coins for an ad, under the coin counter.
        var coinsForAd = PanelKit.Button("CoinsForAdButton", items, "+" + BankManager.RewardedAdCoins + "  " + ShellTexts.Get("takead"), 0, 0, 200, 44,
            wallet.RequestCoinsForAD, Color.FromBytes(60, 130, 220));
        coinsForAd.GetComponent<RectTransform>()!.SetFixed(new Vector2(1, 1), new Vector2(-20, -92), new Vector2(200, 44), new Vector2(1, 1));

        // Offline mode's view: a strip that says so, with the way back online.
        var offlineView = OfflineView(canvas);
        var offline = new GameObject("OfflineLoader").AddComponent<OfflineLoader>();
        offline.menu = offlineView;
        offlineView.onlineButton!.OnClick.AddListener(offline.StartAsOnline);
        // The shop's tabs lie where the offline strip does: the strip steps aside while the shop is open.
        shop._disableMainCanvas.Add(offlineView.GameObject);

        var update = UpdateView(canvas);
        selector.updateGameView = update.GameObject;
        var bad = BadConnectionView(canvas);
        selector.badConnectionView = bad;

        // The loading state: the start-up bar with its label.
        var loading = UiBuilder.Node("MenuLoading", canvas);
        loading.Stretch();
        var bar = UiBuilder.Slider("StartupBar", loading);
        bar.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(600, 24), new Vector2(0.5f, 0.5f));
        bar.Interactable = false;
        menu.loadingItems.Add(loading.GameObject);
        var start = new GameObject("Initialization").AddComponent<Initialization>();
        start.progressBar = bar;

        PopupUI.Build(canvas);
        LoadingInfoView.Build(canvas);
        // The emotes window with its button (and the favourites round it), over the loading strip as a window is; it
        // hides with the menu's items while the menu loads and while the shop is open.
        var emotes = EmotesScreen.Build(canvas, items.GameObject);
        menu.menuItems.Add(emotes.GameObject);
        shop._disableMainCanvas.Add(emotes.GameObject);
        selector.roomStart = RoomStart(menuGo, canvas);
        OkDialogBoxView.Build(canvas);
        // A room behind a password asks for it here (the rooms list's Join on a "[Password]" room).
        PasswordInputDialogBoxView.Build(canvas);
        // A room lost since the last visit is told here, in the OK dialog just built.
        RoomLossNotice.Watch(host);

        var parts = new Parts(canvas, menu, selector, null!, offline, rooms, update, bad, start, items);
        setup.AddShop?.Invoke(items, parts);

        // Discovery last: it may replace the previous visit's instance, which lives on its own persistent object.
        var discovery = new GameObject("SearchServer").AddComponent<SearchServer>();
        if (setup.ConnectionType is { } type)
            discovery.connectionType = type;
        setup.ConfigureDiscovery?.Invoke(discovery);
        discovery.OnConnectionTimedOut.AddListener(() => LevelSelector.Instance?.StopWaitLogin());
        identity.Register(discovery.GameObject);
        menu.SetLoading(!Initialization.IsInitialized);
        start.OnInitializationComplete.AddListener(() => menu.SetLoading(false));
        return parts with { Discovery = discovery };
    }

    // The shop: the menu's character on the stage, its close-up camera and the shop screen, which hides the menu items while open.
    private static Scalo.Game.Shell.Cosmetics.CustomizationManager Shop(EngineHost host, RectTransform canvas, TouchDeltaInput touch, RectTransform items)
    {
        var character = host.CreateObject("MenuCharacter");
        character.Transform.Position = new Vector3(0, 0, -3);
        character.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var look = Scalo.Game.Player.Template.PlayerFigure.Build(host, character.Transform, ragdoll: false);
        Scalo.Game.Player.Template.PlayerFigure.AddBalloon(host, look);
        Scalo.Game.Player.Template.PlayerFigure.FullDetailOnly(look);
        var rig = host.CreateObject("ShopCamera").AddComponent<VirtualCamera>();
        rig.CameraDistance = 3.6f;
        rig.VerticalAxis.Value = 8;
        rig.Priority = 20;
        rig.GameObject.SetActive(false);
        host.CreateObject("IconRenderer").AddComponent<Scalo.Game.Shell.Cosmetics.GetPrefabSprite>();
        var manager = host.CreateObject("Customization").AddComponent(new Scalo.Game.Shell.Cosmetics.CustomizationManager
        {
            _characterCamera = rig,
            _startTransform = character.Transform,
            _touchDeltaInput = touch,
        });
        Scalo.Game.Shell.Cosmetics.ShopScreen.Build(canvas, manager);
        manager._disableMainCanvas.Add(items.GameObject);
        return manager;
    }

    /// <summary>
    /// The automatic room picker's test scene: the menu, whose sign-in makes the picker join the first suitable
    /// room of any level (or go offline, or offer the update).
    /// </summary>
    public static SceneBuilder AutoConnectBuilder(MenuSetup setup) => context =>
    {
        var parts = Build(context.Host, setup);
        var picker = new GameObject("AutoConnectToRoom").AddComponent(new АutoConnectToRoom { updateGameView = parts.Update.GameObject });
        parts.Discovery.OnSignedIn.AddListener(picker.FindRooms);
    };

    // The room search and start for tiles without a free seat, with its Cancel button under the loading notice.
    private static LevelRoomStart RoomStart(GameObject menu, RectTransform canvas)
    {
        var start = menu.AddComponent<LevelRoomStart>();
        var cancel = UiBuilder.Button("RoomStartCancel", canvas, ShellTexts.Get("cancel"), start.Cancel, Color.FromBytes(190, 200, 200));
        cancel.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -290), new Vector2(200, 48), new Vector2(0.5f, 0.5f));
        start.cancelButton = cancel.GameObject;
        cancel.GameObject.SetActive(false);
        return start;
    }

    private static void Open(GameObject panel)
    {
        panel.SetActive(true);
        panel.Transform.SetAsLastSibling();
    }

    // The close X sits in the top-right corner of the panel's window frame (its title bar), where the player looks
    // for it; a panel built as a holder with a window in it becomes modal: a clear blocker under the window takes
    // the taps that would reach the menu behind it.
    private static void AddClose(RectTransform panel, string name, Action close)
    {
        var frame = panel.Transform.Find("Window")?.GameObject.GetComponent<RectTransform>();
        if (frame is not null)
        {
            panel.Stretch();
            var blocker = UiBuilder.Panel(name + "Blocker", panel, new Color(0, 0, 0, 0.25f));
            blocker.RectTransform.Stretch();
            blocker.Transform.SetAsFirstSibling();
        }
        var button = UiBuilder.Button(name, frame ?? panel, "X", close, Color.FromBytes(230, 110, 90));
        button.GetComponent<RectTransform>()!.SetFixed(new Vector2(1, 1), frame is null ? new Vector2(-20, -20) : new Vector2(-4, -4),
            frame is null ? new Vector2(48, 48) : new Vector2(40, 36), new Vector2(1, 1));
    }

    private static VirtualCamera Backdrop(EngineHost host)
    {
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().ClearColor = new Color(0.55f, 0.75f, 0.95f);
        var sun = host.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, 0.5f));
        Block(host, "Ground", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), new Color(0.42f, 0.68f, 0.38f));
        Block(host, "Tower", new Vector3(-4, 1.5f, 3), new Vector3(2, 3, 2), new Color(0.95f, 0.55f, 0.2f));
        Block(host, "Step", new Vector3(3, 0.5f, 2), new Vector3(2, 1, 2), new Color(0.78f, 0.76f, 0.72f));
        Block(host, "Ledge", new Vector3(1, 2, 6), new Vector3(4, 0.4f, 2), new Color(0.62f, 0.44f, 0.26f));
        var pivot = host.CreateObject("MenuPivot");
        pivot.Transform.Position = new Vector3(0, 1, 0);
        var rig = host.CreateObject("MenuCamera").AddComponent<VirtualCamera>();
        rig.Follow = pivot.Transform;
        rig.LookAt = pivot.Transform;
        rig.CameraDistance = 12f;
        rig.HorizontalAxis.MaxSpeed = 60f;
        rig.VerticalAxis.MaxSpeed = 40f;
        return rig;
    }

    private static void Block(EngineHost host, string name, Vector3 center, Vector3 size, Color color)
    {
        var go = host.CreateObject(name);
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
        go.AddComponent<PrimitiveRenderer>().Color = color;
    }

    /// <summary>
    /// One level's tile, <paramref name="index"/> of <paramref name="count"/> in a row under <paramref name="grid"/>: the
    /// menu's ("Level_" and the scene; its Play joins the level) or, <paramref name="inLevel"/>, the in-level selector's
    /// ("InLevel_"; its Play blinks, leaves and has the menu join that level).
    /// </summary>
    public static LevelUnitUI Tile(RectTransform grid, LevelEntry level, int index, int count, bool inLevel = false)
    {
        // Up to three tiles stand 300 wide; more narrow down so a row of five still fits the window.
        float w = count <= 3 ? 300 : 236, gap = count <= 3 ? 30 : 14;
        const float h = 240;
        float left = -(count * w + (count - 1) * gap) / 2 + index * (w + gap);
        var frame = UiBuilder.Panel((inLevel ? "InLevel_" : "Level_") + level.scene, grid, PanelKit.Ink);
        frame.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(left, 0), new Vector2(w, h), new Vector2(0, 0.5f));
        var group = frame.GameObject.AddComponent<CanvasGroup>();
        var paper = UiBuilder.Panel("Paper", frame.RectTransform, PanelKit.Paper);
        paper.RectTransform.Stretch(4, 4, 4, 4);
        paper.RaycastTarget = false;
        var name = PanelKit.Label("LevelTitle", frame.RectTransform, ShellTexts.Get(level.title), 0, 14, w, 40, w < 300 ? 24 : 28, TextAnchor.MiddleCenter);
        name.Color = PanelKit.Ink;
        name.FontStyle = FontStyle.Bold;
        var online = PanelKit.Label("LevelOnline", frame.RectTransform, "", 0, 70, w, 34, 22, TextAnchor.MiddleCenter);
        online.Color = Color.FromBytes(40, 120, 60);
        var progress = PanelKit.Label("LevelProgress", frame.RectTransform, "", 0, 112, w, 30, 20, TextAnchor.MiddleCenter);
        progress.Color = PanelKit.Ink;
        var slider = PanelKit.Place(UiBuilder.Slider("LevelProgressBar", frame.RectTransform), 30, 150, w - 60, 16);
        slider.Interactable = false;
        // A party arena has no stages to show progress through.
        if (level.stages == 0)
        {
            progress.GameObject.SetActive(false);
            slider.GameObject.SetActive(false);
        }
        var tile = frame.GameObject.AddComponent<LevelUnitUI>();
        tile.scene = level.scene;
        tile.levelsCount = level.stages;
        tile.levelOnline = online;
        tile.levelProgress = progress;
        tile.levelProgressSlider = slider;
        tile.levelCanvasGroup = group;
        PanelKit.Button((inLevel ? "InLevelPlay_" : "LevelPlay_") + level.scene, frame.RectTransform, "Play", w / 2 - 75, 182, 150, 44,
            inLevel ? tile.EnterLevelFromScene : tile.StartConnection, PanelKit.Gold);
        return tile;
    }

    private static RoomsList RoomsListView(RectTransform canvas)
    {
        var shade = UiBuilder.Panel("RoomsList", canvas, new Color(0.08f, 0.1f, 0.16f, 0.95f));
        shade.RectTransform.Stretch();
        var list = UiBuilder.Node("RoomsListContainer", shade.RectTransform);
        list.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(960, 500), new Vector2(0.5f, 1));
        var status = UiBuilder.Label("RoomsListStatus", shade.RectTransform, "", 22);
        status.RectTransform.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(900, 40), new Vector2(0.5f, 1));
        status.Color = Color.White;
        var view = shade.GameObject.AddComponent(new RoomsList { id = "RoomsList", listContainer = list, statusInfoText = status });
        UIViewFadeTweener.AddTo(view);
        // The X at the list's top-right corner (on the screen's shade: the list's own children are its rows).
        var close = UiBuilder.Button("RoomsListClose", shade.RectTransform, "X", () => view.Hide(false), Color.FromBytes(230, 110, 90));
        close.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 1), new Vector2(480, -90), new Vector2(40, 36), new Vector2(1, 1));
        return view;
    }

    private static OfflineMenuView OfflineView(RectTransform canvas)
    {
        // The view's node covers the screen at (0, 0); the strip lies on it below the title.
        var node = UiBuilder.Node("OfflineMenu", canvas);
        node.Stretch();
        var strip = UiBuilder.Panel("OfflineMenuStrip", node, new Color(0.2f, 0.2f, 0.24f, 0.9f));
        strip.RectTransform.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(520, 56), new Vector2(0.5f, 1));
        var label = UiBuilder.Label("OfflineMenuText", strip.RectTransform, ShellTexts.Get("offline"), 22, TextAnchor.MiddleLeft);
        label.RectTransform.Stretch(16, 0, 200, 0);
        label.Color = Color.White;
        var button = UiBuilder.Button("PlayOnlineButton", strip.RectTransform, ShellTexts.Get("playonline"), null, PanelKit.Gold);
        button.GetComponent<RectTransform>()!.SetFixed(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(180, 44), new Vector2(1, 0.5f));
        var view = node.GameObject.AddComponent(new OfflineMenuView { id = "OfflineMenu", onlineButton = button });
        UIViewFadeTweener.AddTo(view);
        return view;
    }

    private static UpdateGameView UpdateView(RectTransform canvas)
    {
        var (shade, paper) = Dialog(canvas, "UpdateGameView", "UpdateWindow", "UpdateText", ShellTexts.Get("updatebtn"), ShellTexts.Get("update"), 560, 260);
        var view = shade.GameObject.AddComponent(new UpdateGameView { id = "UpdateGameView" });
        UIViewFadeTweener.AddTo(view);
        DialogButton(paper, "UpdateButton", ShellTexts.Get("updatebtn"), -90, view.UpdateGame, PanelKit.Gold);
        DialogButton(paper, "UpdateClose", ShellTexts.Get("close"), 90, view.Close, Color.FromBytes(190, 200, 200));
        return view;
    }

    // A shaded, framed dialog with a text and room for two buttons along its bottom.
    private static (Image Shade, RectTransform Paper) Dialog(RectTransform canvas, string name, string window, string textName, string title, string body, float w, float h)
    {
        var shade = UiBuilder.Panel(name, canvas, new Color(0, 0, 0, 0.5f));
        shade.RectTransform.Stretch();
        var paper = PanelKit.Window(window, shade.RectTransform, w, h, title);
        var text = UiBuilder.Label(textName, paper, body, 22);
        text.RectTransform.Stretch(16, 70, 16, 10);
        text.Color = PanelKit.Ink;
        return (shade, paper);
    }

    private static void DialogButton(RectTransform paper, string name, string label, float x, Action click, Color color) =>
        UiBuilder.Button(name, paper, label, click, color).GetComponent<RectTransform>()!
            .SetFixed(new Vector2(0.5f, 0), new Vector2(x, 14), new Vector2(160, 46), new Vector2(0.5f, 0));

    private static GameObject BadConnectionView(RectTransform canvas)
    {
        var (shade, paper) = Dialog(canvas, "BadConnectionView", "BadConnectionWindow", "BadConnectionText", ShellTexts.Get("badcnct"), ShellTexts.Get("badcnct"), 520, 230);
        DialogButton(paper, "RetryButton", ShellTexts.Get("retry"), -90, Retry, PanelKit.Gold);
        DialogButton(paper, "PlayOfflineButton", ShellTexts.Get("playoffline"), 90, () =>
        {
            shade.GameObject.SetActive(false);
            OfflineLoader.StartOfflineMenu(true);
        }, Color.FromBytes(190, 200, 200));
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    /// <summary>Retry after a bad connection: the connection closes and the menu starts over.</summary>
    public static void Retry()
    {
        var host = EngineHost.Current!;
        Cvn.Connection.Close(true);
        host.Scenes.LoadScene(host.Scenes.ActiveSceneName);
    }
}
