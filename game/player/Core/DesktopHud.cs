using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Chat;
using Scalo.Game.Player.Look;

namespace Scalo.Game.Player.Core;

/// <summary>
/// The keyboard-and-mouse HUD of a level: WASD move relative to the camera, Space jumps, Shift sprints, a held
/// right or left button drags the view. It hands its camera rig, drag area and stick to the local player when
/// that spawns (or at once when it exists), and shows the ability rows and, while the portal gun is out, the
/// crosshair and the shot button (F). The shell's touch HUD takes its place on phones.
/// </summary>
public sealed class DesktopHud : Component, IPlayerHud, IMoveJoystick, IShotHud
{
    private VirtualCamera? rig;
    private GameObject? crosshair, shotButton;
    private Action? shotAction;
    private TouchDeltaInput? drag;
    private Controller? bound;
    private bool jumpHeld, sprintHeld;

    /// <inheritdoc />
    public VirtualCamera ConnectedCamera => rig ??= MakeRig();

    /// <inheritdoc />
    public TouchDeltaInput? TouchDeltaInput => drag;

    /// <inheritdoc />
    public IMoveJoystick TouchMoveJoystick => this;

    /// <inheritdoc />
    public Vector2 Direction { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        drag = GameObject.AddComponent<TouchDeltaInput>();
        _ = ConnectedCamera;
        var canvas = UiBuilder.Canvas(Host, "HudCanvas", new Vector2(1280, 720));
        AbilityHudPanel.Build(canvas);
        BuildShotControls(canvas);
        Chat = ChatPanel.Build(canvas);
        ShotHud.Set(Host, this);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ShotHud.Of(Host) == this)
            ShotHud.Set(Host, null);
    }

    /// <summary>The chat window.</summary>
    public ChatUIManager? Chat { get; private set; }

    /// <inheritdoc />
    public Vector2 CrosshairScreenPoint => new(Host.Application.ScreenWidth / 2f, Host.Application.ScreenHeight / 2f);

    /// <inheritdoc />
    public void SetShotButtonEnabled(bool state, Action? action)
    {
        shotAction = state ? action : null;
        shotButton?.SetActive(state);
    }

    /// <inheritdoc />
    public void SetCrosshair(bool state) => crosshair?.SetActive(state);

    /// <summary>The shot button's press (also the F key).</summary>
    public void Shoot() => shotAction?.Invoke();

    private void BuildShotControls(RectTransform canvas)
    {
        var cross = UiBuilder.Node("Crosshair", canvas);
        cross.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28), new Vector2(0.5f, 0.5f));
        foreach (var size in new[] { new Vector2(28, 4), new Vector2(4, 28) })
        {
            var bar = UiBuilder.Panel("Bar", cross, new Color(1f, 1f, 1f, 0.9f));
            bar.RaycastTarget = false;
            bar.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        }
        crosshair = cross.GameObject;
        crosshair.SetActive(false);
        var button = UiBuilder.Button("ShotButton", canvas, "Shot (F)", Shoot, new Color(0.35f, 0.5f, 0.95f));
        button.GetComponent<RectTransform>()!.SetFixed(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(150, 64), new Vector2(1, 0));
        shotButton = button.GameObject;
        shotButton.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var input = InputSystem.For(Host);
        float x = (input.GetKey(KeyCode.D) ? 1 : 0) - (input.GetKey(KeyCode.A) ? 1 : 0);
        float y = (input.GetKey(KeyCode.W) ? 1 : 0) - (input.GetKey(KeyCode.S) ? 1 : 0);
        Direction = new Vector2(x, y);
        if (drag is not null)
        {
            bool down = input.GetMouseButton(1) || input.GetMouseButton(0);
            if (down && !drag.isPressed)
                drag.Press(-1, input.MousePosition);
            else if (!down && drag.isPressed)
                drag.Release();
        }

        if (shotAction is not null && input.GetKeyDown(KeyCode.F))
            Shoot();
        var player = Controller.Instance;
        if (player is null)
            return;
        if (bound != player)
        {
            bound = player;
            player.InitializeCamera(this);
        }
        bool jump = input.GetKey(KeyCode.Space);
        if (jump != jumpHeld)
            player.InputJump(jumpHeld = jump);
        bool sprint = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (sprint != sprintHeld)
            player.InputSprint(sprintHeld = sprint);
    }

    private VirtualCamera MakeRig() => MakeFollowRig(Host, Transform);

    /// <summary>
    /// The camera rig a HUD hands the local player: the player's distance and the drag speeds, pulled in in front of
    /// the level's geometry, under <paramref name="parent"/>.
    /// </summary>
    public static VirtualCamera MakeFollowRig(EngineHost host, Transform parent)
    {
        var go = host.CreateObject("PlayerCamera", parent);
        var cam = go.AddComponent<VirtualCamera>();
        cam.CameraDistance = PlayerTuning.CameraDistance;
        cam.HorizontalAxis.MaxSpeed = 60f;
        cam.VerticalAxis.MaxSpeed = 40f;
        // The level's own geometry stands between the camera and the player; the players and their ragdoll parts do not.
        cam.ObstacleLayers = PlayerTuning.GroundMask;
        return cam;
    }
}
