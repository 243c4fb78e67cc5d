using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Look;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Menu;
using Scalo.Game.Shell.Panels;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Tasks;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Hud;

/// <summary>
/// Adds a piece to a level's HUD once its scene is built: the course's progress bar, the ability buttons, a party
/// mode's messages. <paramref name="canvas"/> is the HUD's main group (hidden while the in-level selector shows).
/// </summary>
public delegate void HudPiece(PlayerConnector hud, RectTransform canvas);

/// <summary>
/// The input scene "HUD" a level loads beside itself: the <see cref="PlayerConnector"/>, a drag area over the whole
/// screen, the stick, the jump, sprint, Use and shoot buttons, the crosshair, the shop and exit buttons and the
/// in-level selector, the level's save record, tasks and shop; then every piece the build registered, in order. Node
/// names are stable for scripted input.
/// </summary>
public static class HudScene
{
    /// <summary>The scene's name in the build list.</summary>
    public const string SceneName = "HUD";

    /// <summary>The canvas's reference resolution.</summary>
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>
    /// Reads on a pool thread what the HUD's first build reads otherwise on the main thread: the shell's texts and
    /// the cosmetic items (over a tenth of a second each on a room process, which builds its first HUD just as its
    /// first player joins). Any thread; a read that fails fails again, and is reported, in the build.
    /// </summary>
    public static void PrepareAhead() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        try
        {
            ShellTexts.Prepare();
            _ = CustomizationConfig.Default;
        }
        catch (Exception)
        {
        }
    });

    /// <summary>A builder of the HUD scene that adds <paramref name="pieces"/> after its own controls.</summary>
    public static SceneBuilder Builder(params HudPiece[] pieces) => context => Build(context.Host, pieces);

    /// <summary>Builds the HUD in the current scene of <paramref name="host"/> and answers its connector.</summary>
    public static PlayerConnector Build(EngineHost host, params HudPiece[] pieces)
    {
        var root = UiBuilder.Canvas(host, "HudCanvas", Reference, sortingOrder: 10);
        var connectorObject = new GameObject("PlayerConnector", root.Transform);
        connectorObject.SetActive(false);
        var hud = connectorObject.AddComponent<PlayerConnector>();

        var main = UiBuilder.Node("HudMain", root);
        main.Stretch();
        hud.Canvas = main.GameObject;

        // The drag area lies under every button, so a press that hits no button turns the camera.
        var drag = UiBuilder.Panel("DragArea", main, new Color(0, 0, 0, 0));
        drag.RectTransform.Stretch();
        hud.touchDeltaInput = drag.GameObject.AddComponent<TouchDeltaInput>();

        hud.joystick = Stick(main);

        var jump = Round("JumpButton", main, "Jump", new Vector2(1, 0), new Vector2(-120, 120), 140, PanelKit.Gold);
        jump.GameObject.AddComponent<HoldButton>().OnHold.AddListener(hud.Jump);
        var sprint = Round("SprintButton", main, "Sprint", new Vector2(1, 0), new Vector2(-280, 90), 100, Color.FromBytes(120, 190, 240));
        sprint.GameObject.AddComponent<HoldButton>().OnHold.AddListener(hud.Sprint);
        // The sit button: a toggle the character keeps in step with its sitting (a bright rim while seated).
        var sit = Round("SitButton", main, "Sit", new Vector2(1, 0), new Vector2(-280, 215), 90, Color.FromBytes(160, 200, 130));
        var seated = UiBuilder.Panel("Seated", sit.RectTransform, new Color(1, 1, 1, 0.35f));
        seated.RectTransform.Stretch(-6, -6, -6, -6);
        seated.RaycastTarget = false;
        var sitToggle = sit.GameObject.AddComponent<Toggle>();
        sitToggle.TargetGraphic = sit;
        sitToggle.Graphic = seated;
        sitToggle.SetIsOnWithoutNotify(false);
        sitToggle.OnValueChanged.AddListener(_ => hud.Sit());
        hud.sitToggle = sitToggle;

        var use = UiBuilder.Button("UseButton", main, "", hud.Use, Color.FromBytes(250, 250, 250));
        use.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 56), new Vector2(0.5f, 0.5f));
        hud.useButton = use.GameObject;
        hud.useText = use.GameObject.GetComponentInChildren<Text>();
        hud.useButton.SetActive(false);

        var shot = Round("ShotButton", main, "Shoot", new Vector2(1, 0), new Vector2(-120, 290), 100, Color.FromBytes(230, 110, 90));
        shot.GameObject.AddComponent<Button>().OnClick.AddListener(hud.Shot);
        hud.shotButton = shot.GameObject;
        hud.shotButton.SetActive(false);

        var crosshair = UiBuilder.Panel("Crosshair", main, Color.White);
        crosshair.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, 12), new Vector2(0.5f, 0.5f));
        crosshair.RaycastTarget = false;
        hud.crosshair = crosshair.Transform;
        crosshair.GameObject.SetActive(false);

        var shop = UiBuilder.Button("ShopButton", main, ShellTexts.Get("shop"), hud.OpenShop, PanelKit.Gold);
        shop.GetComponent<RectTransform>()!.SetFixed(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(150, 56), new Vector2(1, 1));
        hud.shopButton = shop.GameObject;

        var exit = UiBuilder.Button("ExitButton", main, "X", hud.Disconnect, Color.FromBytes(230, 110, 90));
        exit.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 1), new Vector2(20, -20), new Vector2(56, 56), new Vector2(0, 1));

        var selector = UiBuilder.Panel("LevelSelectorMenu", root, new Color(0.1f, 0.14f, 0.22f, 0.92f));
        selector.RectTransform.Stretch();
        var close = UiBuilder.Button("LevelSelectorClose", selector.RectTransform, ShellTexts.Get("close"), () => hud.OpenLevelSelector(false), PanelKit.Gold);
        close.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(200, 56), new Vector2(0.5f, 0));
        // The mode portal's selector: a tile per level of the menu's list; a tile's Play blinks the screen and leaves
        // for that level.
        var tiles = UiBuilder.Node("LevelSelectorTiles", selector.RectTransform);
        tiles.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(1000, 300), new Vector2(0.5f, 0.5f));
        var levels = LevelCatalog.Shipped();
        for (int i = 0; i < levels.Count; i++)
            MenuScene.Tile(tiles, levels[i], i, levels.Count, inLevel: true);
        hud.LevelSelectorMenu = selector.GameObject;
        selector.GameObject.SetActive(false);
        BlinkCover(root);

        Shell(host, root, main, hud);

        foreach (var piece in pieces)
            piece(hud, main);
        // The desktop keys F1-F5 (on in a debug build or with -scaloPcMode true): F1 shows or hides this interface.
        connectorObject.AddComponent(new Scalo.Game.Shell.Widgets.PCMode { ui = main.GameObject.AddComponent<CanvasGroup>() });
        connectorObject.SetActive(true);
        return hud;
    }

    // The level's own save record and tasks (loaded when the local player has taken the HUD), and its shop: a
    // close-up camera on the local player and the shop screen over the whole HUD, which hides the controls while open.
    private static void Shell(EngineHost host, RectTransform root, RectTransform main, PlayerConnector hud)
    {
        var shell = new GameObject("HudShell", root.Transform);
        shell.AddComponent(new SaveSystem { LoadOnAwake = false });
        shell.AddComponent<TaskManager>();
        var rig = host.CreateObject("HudShopCamera").AddComponent<VirtualCamera>();
        rig.CameraDistance = 3.6f;
        rig.VerticalAxis.Value = 8;
        rig.Priority = 20;
        rig.GameObject.SetActive(false);
        host.CreateObject("HudIconRenderer").AddComponent<GetPrefabSprite>();
        var manager = new GameObject("HudCustomization", root.Transform).AddComponent(new CustomizationManager
        {
            _characterCamera = rig,
            _touchDeltaInput = hud.touchDeltaInput,
        });
        ShopScreen.Build(root, manager);
        manager._disableMainCanvas.Add(main.GameObject);
        hud.customizationManager = manager;
        // A HUD loaded after the player spawned dresses it at once (the manager only hears later spawns).
        if (Controller.Instance is { } player)
            manager.Initialize(player.Transform);
    }

    // The screen blink of a level change: a white cover that flashes up and away over half a second, taking no taps.
    private static void BlinkCover(RectTransform root)
    {
        var cover = UiBuilder.Panel("Blink", root, Color.White);
        cover.RectTransform.Stretch();
        cover.RaycastTarget = false;
        var group = cover.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        var player = cover.GameObject.AddComponent<FeedbackPlayer>();
        player.Feedbacks.Add(new FadeFeedback(group) { To = 1, Duration = 0.5f, Ease = Ease.PingPong });
        cover.GameObject.AddComponent(new Scalo.Game.Shell.Widgets.Blinker { Blink = player });
    }

    private static Image Round(string name, RectTransform parent, string label, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var image = UiBuilder.Panel(name, parent, color);
        image.RectTransform.SetFixed(anchor, position, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var text = UiBuilder.Label("Label", image.RectTransform, label, 22);
        text.RectTransform.Stretch();
        return image;
    }

    private static Joystick Stick(RectTransform parent)
    {
        var background = UiBuilder.Panel("Joystick", parent, new Color(1, 1, 1, 0.25f));
        background.RectTransform.SetFixed(new Vector2(0, 0), new Vector2(150, 150), new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        var handle = UiBuilder.Panel("JoystickHandle", background.RectTransform, new Color(1, 1, 1, 0.7f));
        handle.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80), new Vector2(0.5f, 0.5f));
        handle.RaycastTarget = false;
        var stick = background.GameObject.AddComponent<Joystick>();
        stick.Handle = handle.RectTransform;
        stick.HandleRange = 60;
        return stick;
    }
}
