using System.Globalization;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.UI;

namespace Corvenet.Bridges.RoomSync.Character.Demo;

/// <summary>
/// The corner label of the demo: the controls, and the local character's state (speed, ground contact, cursor,
/// pitch, or camera distance, rig yaw and facing; permissions, health). It also holds the owner's side of the demo's game code: the
/// health shown from the vital reports, and at revival the controller switched back on at the spawn point.
/// The text is rebuilt only when a shown value changes. Main thread.
/// </summary>
public sealed class CharacterDemoHud : Component
{
    /// <summary>The node of the state line.</summary>
    public const string StateNode = "CharacterState";

    /// <summary>The node of the controls line.</summary>
    public const string ControlsNode = "CharacterControls";

    /// <summary>The state line.</summary>
    public Text? stateLabel;

    private PlayerCharacterEvents? events;
    private PlayerCharacter? local;
    private CharacterController? controller;
    private PlayerCharacterMovement? movement;
    private PlayerCharacterFpsLook? fpsLook;
    private PlayerCharacterTopDownLook? topDownLook;
    private PlayerCharacterVitals? vitals;
    private NetworkTransform? netTransform;
    private Vector3 spawnPoint;
    private float health = CharacterDemoServer.FullHealth;
    private (int Speed, bool Grounded, bool Locked, int View, int Yaw, int Facing, bool Blocked, bool Run, bool Move, int Health, bool Alive)? shown;

    /// <summary>The local character, once it is in.</summary>
    public PlayerCharacter? LocalCharacter => local;

    /// <summary>Builds the label's canvas with its two lines on <paramref name="host"/>.</summary>
    public static CharacterDemoHud Build(EngineHost host, CharacterDemoView view)
    {
        var canvas = UiBuilder.Canvas(host, "CharacterDemoCanvas", new Vector2(1280, 720), sortingOrder: 5);
        var panel = UiBuilder.Panel("CharacterPanel", canvas, new Color(0, 0, 0, 0.45f));
        panel.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 1), new Vector2(12, -12), new Vector2(820, 88), new Vector2(0, 1));
        var controls = UiBuilder.Label(ControlsNode, panel.GetComponent<RectTransform>()!, Controls(view), 16, TextAnchor.UpperLeft);
        controls.Color = Color.White;
        controls.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 1), new Vector2(10, -8), new Vector2(800, 22), new Vector2(0, 1));
        var state = UiBuilder.Label(StateNode, panel.GetComponent<RectTransform>()!, "waiting for the character", 16, TextAnchor.UpperLeft);
        state.Color = new Color(1f, 0.92f, 0.6f);
        state.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 1), new Vector2(10, -34), new Vector2(800, 46), new Vector2(0, 1));
        return canvas.GameObject.AddComponent(new CharacterDemoHud { stateLabel = state });
    }

    private static string Controls(CharacterDemoView view) => view == CharacterDemoView.FirstPerson
        ? "WASD walk · Shift run · Space jump · mouse look · Esc frees the cursor"
        : "WASD walk · Shift run · Space jump · wheel zoom · middle-drag orbit · right button aim";

    /// <inheritdoc />
    protected override void Awake()
    {
        events = PlayerCharacterEvents.For(Host);
        events.OnLocalCharacterSpawnedEvent.AddListener(Bind);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => events?.OnLocalCharacterSpawnedEvent.RemoveListener(Bind);

    private void Bind(PlayerCharacter character)
    {
        local = character;
        controller = character.GetComponent<CharacterController>();
        movement = character.GetComponent<PlayerCharacterMovement>();
        fpsLook = character.GetComponent<PlayerCharacterFpsLook>();
        topDownLook = character.GetComponent<PlayerCharacterTopDownLook>();
        vitals = character.GetComponent<PlayerCharacterVitals>();
        netTransform = character.GetComponent<NetworkTransform>();
        spawnPoint = character.Transform.Position;
        if (vitals is null)
            return;
        vitals.OnVitalChangedEvent.AddListener(OnVitalChanged);
        vitals.OnAliveEvent.AddListener(OnAlive);
    }

    private void OnVitalChanged(short key, float value)
    {
        if (key == CharacterDemoServer.HealthKey)
            health = value;
    }

    // Game code of the owner: the kit leaves the controller off after revival; the demo puts the character back
    // at its spawn point and lets it walk again.
    private void OnAlive()
    {
        if (netTransform is not null)
            netTransform.Teleport(spawnPoint);
        else if (local is not null)
            local.Transform.Position = spawnPoint;
        if (controller is not null)
            controller.Enabled = true;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (stateLabel is null || local is null || local.IsDestroyed || controller is null || movement is null)
            return;
        var v = controller.Velocity;
        bool locked = InputSystem.For(Host).LockState == CursorLockMode.Locked;
        int view = fpsLook is not null ? (int)MathF.Round(fpsLook.cameraRotation.X)
            : topDownLook is not null ? (int)MathF.Round(topDownLook.currentCameraDistance * 10) : 0;
        int yaw = topDownLook is null ? 0 : (int)MathF.Round(topDownLook.currentCameraYawAngle);
        int facing = topDownLook is null ? 0 : (int)MathF.Round(MathUtil.ToEulerDegrees(local.Transform.Rotation).Y) % 360;
        var now = (Speed: (int)MathF.Round(new Vector2(v.X, v.Z).Length() * 10), Grounded: controller.IsGrounded, Locked: locked, View: view,
            Yaw: yaw, Facing: facing, Blocked: topDownLook?.IsCameraCollided ?? false, Run: movement.runningIsAllowed, Move: movement.movementIsAllowed,
            Health: (int)MathF.Round(health), Alive: vitals?.IsAlive ?? true);
        if (shown == now)
            return;
        shown = now;
        var c = CultureInfo.InvariantCulture;
        string viewText = fpsLook is not null ? string.Format(c, "pitch {0}", now.View)
            : string.Format(c, "distance {0:0.0}{1} · yaw {2} · facing {3}", now.View / 10f, now.Blocked ? " (pulled in)" : "", now.Yaw, now.Facing);
        stateLabel.Value = string.Format(c, "speed {0:0.0} · grounded {1} · cursor {2} · {3}\nrun {4} · move {5} · health {6}{7}",
            now.Speed / 10f, now.Grounded ? "yes" : "no", now.Locked ? "locked" : "free", viewText,
            now.Run ? "yes" : "no", now.Move ? "yes" : "no", now.Health, now.Alive ? "" : " · dead");
    }
}
