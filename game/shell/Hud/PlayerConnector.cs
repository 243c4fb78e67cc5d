using System.Collections;
using System.Numerics;
using Corvenet.Core;
using Corvenet.Bridges;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Look;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Offline;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Tasks;
using GameAnalytics = Scalo.Game.Shell.Analytics.AnalyticsManager;

namespace Scalo.Game.Shell.Hud;

/// <summary>
/// The level HUD's one component the rest of the game talks to: it hands its camera rig, drag area and stick to the
/// local player when that spawns, forwards the HUD buttons to it, shows the context buttons level objects and
/// abilities ask for, leaves the level, and counts play time for the tasks. One per HUD scene; the last created is
/// the host's instance. Main thread.
/// </summary>
public sealed class PlayerConnector : Component, IPlayerHud, IMoveJoystick
{
    /// <summary>Seconds of game time per "playmin" count.</summary>
    public const float PlayMinuteSeconds = 60f;

    private sealed class State
    {
        public PlayerConnector? Instance;
    }

    /// <summary>The live HUD of the current host, or null.</summary>
    public static PlayerConnector? instance => PerHost<State>.Current?.Instance is { IsDestroyed: false } p ? p : null;

    /// <summary>The HUD's follow camera.</summary>
    public VirtualCamera connectedCamera { get; set; } = null!;

    /// <summary>The HUD's drag area that turns the camera.</summary>
    public TouchDeltaInput? touchDeltaInput { get; set; }

    /// <summary>The movement stick (WASD on a keyboard).</summary>
    public Joystick? joystick { get; set; }

    /// <summary>The sit toggle.</summary>
    public Toggle? sitToggle { get; set; }

    /// <summary>The checkpoint effect the player plays.</summary>
    public ParticleSystem? checkpointParticle { get; set; }

    /// <summary>Set in the scene.</summary>
    public Transform? spawnpoint { get; set; }

    /// <summary>The Use button.</summary>
    public GameObject? useButton;

    /// <summary>The shoot button.</summary>
    public GameObject? shotButton;

    /// <summary>The crosshair image.</summary>
    public Transform? crosshair;

    /// <summary>The in-level level selector.</summary>
    public GameObject? LevelSelectorMenu;

    /// <summary>The HUD's main canvas.</summary>
    public GameObject? Canvas;

    /// <summary>The Use button's text.</summary>
    public Text? useText;

    /// <summary>The shop button.</summary>
    public GameObject? shopButton;

    /// <summary>The level's shop, which the shop button opens and dresses the local player; none in a bare HUD.</summary>
    public CustomizationManager? customizationManager;

    /// <summary>Closes the customization menu when the shop button is hidden (unbound: the host's customization manager's).</summary>
    public Action? closeShop;

    /// <summary>The free-skin picker, once a level has offered skins.</summary>
    public SkinSelector? skinSelector;

    /// <summary>Opens the free-skin picker with the level's free skins when the local player spawns (bound in the scene).</summary>
    public Action? openFreeSkins;

    /// <summary>The level object the Use button acts on, or none.</summary>
    public IUseTrigger? useTriggerSelected { get; private set; }

    /// <summary>The portal that opened the in-level selector, or none (kept after the player has left it).</summary>
    public IModePortal? currentModePortal { get; set; }

    /// <summary>The current handler of the shoot button.</summary>
    public Action? OnShot { get; private set; }

    /// <inheritdoc />
    VirtualCamera IPlayerHud.ConnectedCamera => connectedCamera;

    /// <inheritdoc />
    TouchDeltaInput? IPlayerHud.TouchDeltaInput => touchDeltaInput;

    /// <inheritdoc />
    IMoveJoystick IPlayerHud.TouchMoveJoystick => this;

    /// <summary>The on-screen stick's direction while it is dragged, else the keys' (W, A, S, D and the arrows).</summary>
    public Vector2 Direction
    {
        get
        {
            if (joystick is { } stick && stick.Direction != Vector2.Zero)
                return stick.Direction;
            var input = InputSystem.For(Host);
            float x = (input.GetKey(KeyCode.D) || input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (input.GetKey(KeyCode.A) || input.GetKey(KeyCode.LeftArrow) ? 1 : 0);
            float y = (input.GetKey(KeyCode.W) || input.GetKey(KeyCode.UpArrow) ? 1 : 0) - (input.GetKey(KeyCode.S) || input.GetKey(KeyCode.DownArrow) ? 1 : 0);
            var keys = new Vector2(x, y);
            // Two keys at once walk no faster than one.
            return keys.LengthSquared() > 1f ? Vector2.Normalize(keys) : keys;
        }
    }

    private Controller? bound;
    private bool jumpKey, sprintKey;

    /// <inheritdoc />
    protected override void Awake()
    {
        PerHost<State>.For(Host).Instance = this;
        connectedCamera ??= MakeRig();
        // The character keeps the sit button in step with its sitting.
        PerHost<PlayerLevelBridge>.For(Host).SitToggle = sitToggle;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Controller.OnLocalPlayerSpawned += OnPlayerSpawned;
        if (Controller.Instance is not null)
            OnPlayerSpawned();
    }

    /// <inheritdoc />
    protected override void OnDisable() => Controller.OnLocalPlayerSpawned -= OnPlayerSpawned;

    /// <inheritdoc />
    protected override void Start() => StartRoutine(PlayTime());

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var s = PerHost<State>.For(Host);
        if (s.Instance == this)
            s.Instance = null;
        var bridge = PerHost<PlayerLevelBridge>.For(Host);
        if (sitToggle is not null && bridge.SitToggle == sitToggle)
            bridge.SitToggle = null;
    }

    private void OnPlayerSpawned()
    {
        if (Controller.Instance is not { } player || player == bound)
            return;
        bound = player;
        player.InitializeCamera(this);
        openFreeSkins?.Invoke();
    }

    private VirtualCamera MakeRig() => DesktopHud.MakeFollowRig(Host, Transform);

    /// <inheritdoc />
    protected override void Update()
    {
        KeyboardButtons();
        if (useTriggerSelected is { } trigger && useButton is not null && !IsGone(trigger))
            PlaceUseButton(trigger);
    }

    // A desktop player presses keys for the HUD's buttons: Space jumps, Shift sprints, E uses, F shoots, C sits.
    private void KeyboardButtons()
    {
        var input = InputSystem.For(Host);
        bool jump = input.GetKey(KeyCode.Space);
        if (jump != jumpKey)
            Jump(jumpKey = jump);
        bool sprint = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (sprint != sprintKey)
            Sprint(sprintKey = sprint);
        if (input.GetKeyDown(KeyCode.E) && useButton is { ActiveInHierarchy: true })
            Use();
        if (input.GetKeyDown(KeyCode.F) && shotButton is { ActiveInHierarchy: true })
            Shot();
        if (input.GetKeyDown(KeyCode.C))
            Sit();
    }

    private void PlaceUseButton(IUseTrigger trigger)
    {
        var camera = Camera.Main;
        var rt = useButton!.GetComponent<RectTransform>();
        if (camera is null || rt is null)
            return;
        var tf = trigger.Transform;
        var world = tf.Position + Vector3.Transform(trigger.offset, tf.Rotation);
        var viewport = camera.WorldToViewportPoint(world);
        if (!float.IsFinite(viewport.X) || !float.IsFinite(viewport.Y) || viewport.Z <= 0)
            return;
        // Anchored at the trigger's viewport point (anchors run 0..1 with y up, as the viewport does).
        var at = new Vector2(viewport.X, viewport.Y);
        rt.AnchorMin = at;
        rt.AnchorMax = at;
        rt.AnchoredPosition = Vector2.Zero;
    }

    private static bool IsGone(IUseTrigger trigger) => trigger.Transform.GameObject.IsDestroyed;

    /// <summary>The jump button pressed (true) or released (false).</summary>
    public void Jump(bool state) => Controller.Instance?.InputJump(state);

    /// <summary>One jump.</summary>
    public void JumpOnce() => Controller.Instance?.Jump(true);

    /// <summary>The sprint button pressed or released.</summary>
    public void Sprint(bool state) => Controller.Instance?.InputSprint(state);

    /// <summary>The sit button: toggles free sitting.</summary>
    public void Sit() => Controller.Instance?.TriggerSitting();

    /// <summary>
    /// Selects <paramref name="trigger"/> for the Use button (its use text shown) and shows the button when
    /// <paramref name="state"/>, else hides it.
    /// </summary>
    public void SetUseEnabled(bool state, IUseTrigger? trigger)
    {
        useTriggerSelected = trigger;
        if (trigger is not null && useText is not null)
            useText.Value = trigger.GetUseText;
        useButton?.SetActive(state);
    }

    /// <summary>The Use button: the selected trigger acts, and a one-use trigger hides the button.</summary>
    public void Use()
    {
        if (Controller.Instance is null || useTriggerSelected is not { } trigger)
            return;
        trigger.OnUsed();
        SetUseEnabled(trigger.ShowUseButton(), trigger);
    }

    /// <summary>Remembers the portal that opens the in-level selector.</summary>
    public void SetPortalMode(IModePortal? portal) => currentModePortal = portal;

    /// <summary>
    /// Shows the in-level selector and hides the HUD canvas, or the reverse; closing it after a mode portal opened
    /// it puts the player at that portal's exit.
    /// </summary>
    public void OpenLevelSelector(bool state)
    {
        LevelSelectorMenu?.SetActive(state);
        Canvas?.SetActive(!state);
        if (!state && currentModePortal is { } portal)
            portal.ExitPlayer();
    }

    /// <summary>The shop button: opens the level's shop on the local player (nothing while the button is hidden).</summary>
    public void OpenShop()
    {
        if (shopButton is { ActiveSelf: false })
            return;
        if ((customizationManager ?? CustomizationManager.instance) is { IsOpened: false } shop)
            shop.OpenMenu();
    }

    /// <summary>
    /// Shows or hides the shop button; hiding it also closes the customization menu. Party modes hide it while their
    /// messages and ending timer show.
    /// </summary>
    public void ShowShopButton(bool state)
    {
        shopButton?.SetActive(state);
        if (state)
            return;
        if (closeShop is not null)
            closeShop();
        else if ((customizationManager ?? CustomizationManager.instance) is { IsOpened: true } shop)
            shop.CloseMenu();
    }

    /// <summary>Shows or hides the shoot button; shown, <paramref name="action"/> becomes its only handler.</summary>
    public void SetShotButtonEnabled(bool state, Action? action)
    {
        shotButton?.SetActive(state);
        if (state)
            OnShot = action;
    }

    /// <summary>The shoot button: runs its handler, if any.</summary>
    public void Shot() => OnShot?.Invoke();

    /// <summary>Shows or hides the crosshair.</summary>
    public void SetCrosshair(bool state) => crosshair?.GameObject.SetActive(state);

    /// <summary>The crosshair's transform (the portal gun aims through it).</summary>
    public Transform? GetCrosshair() => crosshair;

    /// <summary>
    /// Leaves the level. The save record is written first (coins and purchases of the last seconds would be lost).
    /// On the device's own host the host stops and the build's first scene loads; in a room the client signs out of
    /// the master, closes that connection and drops the room connection, and the room bridge returns to the menu.
    /// </summary>
    public void Disconnect()
    {
        GameAnalytics.SendEvent("Gameplay", "Exit", Host.Scenes.ActiveSceneName);
        if (ShowExitInterstitial())
            AdManager.ShowInterstitialAd(skipTimer: true, inGame: false);
        SaveSystem.Instance?.SaveData();

        var network = NetworkSystem.For(Host);
        bool server = Controller.Instance is { IsServer: true } || network.Server.Active;
        if (server)
        {
            if (OfflineServerManager.Instance is { } offline)
                offline.StopHost();
            else
                network.Manager?.StopHost();
            Host.Scenes.LoadScene(0);
            return;
        }
        var connection = Cvn.Connection;
        if (connection.IsConnected && Cvn.Client.Auth.IsSignedIn)
        {
            Cvn.Client.Auth.SignOut(connection);
            Host.Log.Info("Signed out of the master; leaving the room.");
        }
        connection.Close(true);
        network.Manager?.StopClient();
    }

    private static bool ShowExitInterstitial()
    {
        if (!GameAnalytics.TryGetRemoteValue("inter_show_exit", out var value))
            return true;
        try { return value.BooleanValue; }
        catch (FormatException) { return true; }
    }

    private IEnumerator PlayTime()
    {
        // A fresh install has no record to load (the load "fails"): its play time counts all the same.
        while (TaskManager.Instance is null || !(SaveSystem.IsLoaded || SaveSystem.ErrorLoading))
            yield return null;
        TaskManager.Instance.AddActions("playmode" + Host.Scenes.ActiveSceneName, 1);
        var minute = new WaitForSeconds(PlayMinuteSeconds); // one wait for every minute: the frame allocates nothing
        while (true)
        {
            yield return minute;
            TaskManager.Instance?.AddActions("playmin", 1);
        }
    }
}
