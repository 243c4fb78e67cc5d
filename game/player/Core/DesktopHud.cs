using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Look;

namespace Scalo.Game.Player.Core;

/// <summary>
/// The keyboard-and-mouse HUD of a level: WASD move relative to the camera, Space jumps, Shift sprints, a held
/// right or left button drags the view. It hands its camera rig, drag area and stick to the local player when
/// that spawns (or at once when it exists), and shows the ability rows. The shell's touch HUD takes its place on phones.
/// </summary>
public sealed class DesktopHud : Component, IPlayerHud, IMoveJoystick
{
    private VirtualCamera? rig;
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
        AbilityHudPanel.Build(UiBuilder.Canvas(Host, "HudCanvas", new Vector2(1280, 720)));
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

    private VirtualCamera MakeRig()
    {
        var go = Host.CreateObject("PlayerCamera", Transform);
        var cam = go.AddComponent<VirtualCamera>();
        cam.CameraDistance = PlayerTuning.CameraDistance;
        cam.HorizontalAxis.MaxSpeed = 60f;
        cam.VerticalAxis.MaxSpeed = 40f;
        return cam;
    }
}
