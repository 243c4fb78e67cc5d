using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;

namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>
/// Walks, runs, jumps and drops the character through its controller, relative to the character's own facing (a
/// first-person character). The owning client computes the movement; the server owns two permissions
/// (<see cref="runningIsAllowed"/>, <see cref="movementIsAllowed"/>) and keeps the walking and running flags the
/// owner reports with <c>CmdUpdateMovementState</c>. The kit sends no position or rotation. Main thread.
/// </summary>
public class PlayerCharacterMovement : PlayerCharacterBehaviour
{
    /// <summary>Seconds between two reports of unchanged flags: the server's copy stays fresh without a command every frame.</summary>
    public const float StateKeepAliveSeconds = 1f;

    private static readonly Command<PlayerCharacterMovement, (bool, bool)> UpdateMovementStateCommand =
        Command<PlayerCharacterMovement, (bool, bool)>.Declare(nameof(CmdUpdateMovementState),
            static (self, a, _) => self.StoreMovementState(a.Item1, a.Item2));

    /// <summary>Factor on the world gravity while airborne.</summary>
    public float gravityMultiplier = 3f;

    /// <summary>Downward speed, units per second, kept while grounded so the controller stays on slopes and steps down.</summary>
    public float stickToGroundPower = 5f;

    /// <summary>Walking speed, units per second.</summary>
    public float walkSpeed = 5f;

    /// <summary>Running speed, units per second.</summary>
    public float runSpeed = 10f;

    /// <summary>Jumping possible at all.</summary>
    public bool jumpIsAllowed = true;

    /// <summary>Upward speed given by a jump, units per second.</summary>
    public float jumpPower = 8f;

    /// <summary>Seconds from one jump until the next may start.</summary>
    public float jumpRate = 1f;

    /// <summary>The input reader.</summary>
    public PlayerCharacterInput? inputController;

    /// <summary>The controller that is moved.</summary>
    public CharacterController? characterController;

    /// <summary>The look.</summary>
    public PlayerCharacterLook? lookController;

    /// <summary>Top-down: turning rate factor.</summary>
    public float rotationSmoothTime = 5f;

    /// <summary>Top-down: the rotation the character turns toward (its own rotation until input gives another).</summary>
    public Quaternion playerTargetDirectionAngle;

    /// <summary>Velocity, units per second, applied each frame.</summary>
    public Vector3 calculatedMovementDirection;

    /// <summary>The input direction of the last grounded frame.</summary>
    public Vector3 calculatedInputDirection;

    /// <summary>Game time in seconds from which the next jump may start.</summary>
    public float nextJumpTime;

    private readonly SyncVar<bool> runningIsAllowedVar;
    private readonly SyncVar<bool> movementIsAllowedVar;
    private bool stateSent;
    private bool sentWalking, sentRunning;
    private double nextKeepAlive;

    /// <summary>Declares the synchronized permissions: running (bit 1), then moving (bit 2).</summary>
    public PlayerCharacterMovement()
    {
        runningIsAllowedVar = Sync(true, name: nameof(runningIsAllowed));
        movementIsAllowedVar = Sync(true, name: nameof(movementIsAllowed));
    }

    /// <summary>Server-owned permission to run.</summary>
    public bool runningIsAllowed
    {
        get => runningIsAllowedVar.Value;
        set => runningIsAllowedVar.Value = value;
    }

    /// <summary>Server-owned permission to move, turn and refresh the jump.</summary>
    public bool movementIsAllowed
    {
        get => movementIsAllowedVar.Value;
        set => movementIsAllowedVar.Value = value;
    }

    /// <summary>Speed chosen this frame.</summary>
    public float CurrentMovementSpeed { get; set; }

    /// <summary>A jump may start.</summary>
    public bool IsJumpAvailable { get; set; }

    /// <summary>Walking this frame (on the server: as last reported).</summary>
    public bool IsWalking { get; set; }

    /// <summary>Running this frame (on the server: as last reported).</summary>
    public bool IsRunning { get; set; }

    /// <summary>Commands sent by this copy so far (the owner's traffic, shown and counted).</summary>
    public long MovementStateCommandsSent { get; private set; }

    /// <summary>The input, the controller and the look are alive and the in-room client is ready.</summary>
    public override bool IsReady => EngineObject.IsAlive(inputController) && EngineObject.IsAlive(characterController)
        && EngineObject.IsAlive(lookController) && ClientIsReady;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        playerTargetDirectionAngle = Transform.Rotation;
    }

    /// <summary>The character's rotation as spawned is the first target, never the all-zero quaternion.</summary>
    public override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        playerTargetDirectionAngle = Transform.Rotation;
    }

    /// <summary>On the server: sets <see cref="runningIsAllowed"/>; nothing elsewhere.</summary>
    public void AllowRunning(bool value)
    {
        if (OnActiveServer)
            runningIsAllowed = value;
    }

    /// <summary>On the server: sets <see cref="movementIsAllowed"/>; nothing elsewhere.</summary>
    public void AllowMoving(bool value)
    {
        if (OnActiveServer)
            movementIsAllowed = value;
    }

    /// <summary>Reports the walking and running flags to the server (reliable; only the owner may send it).</summary>
    public void CmdUpdateMovementState(bool isWalking, bool isRunning)
    {
        MovementStateCommandsSent++;
        UpdateMovementStateCommand.Send(this, (isWalking, isRunning));
    }

    /// <summary>Reports this server copy has received (the owner's traffic as the server sees it).</summary>
    public long MovementStateReportsReceived { get; private set; }

    private void StoreMovementState(bool isWalking, bool isRunning)
    {
        MovementStateReportsReceived++;
        IsWalking = isWalking;
        IsRunning = isRunning;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsLocalPlayer || !IsReady)
            return;
        UpdateJumpAvailability();
        UpdateMovementStates();
        UpdateMovement();
    }

    /// <summary>Frozen while moving is not allowed; else jumping is allowed and the jump rate has passed.</summary>
    public virtual void UpdateJumpAvailability()
    {
        if (!movementIsAllowed)
            return;
        IsJumpAvailable = jumpIsAllowed && Host.Time.Time >= nextJumpTime;
    }

    /// <summary>
    /// Sets the walking and running flags from the input and the permissions, reports them when they changed (and
    /// once a second unchanged), and picks this frame's speed.
    /// </summary>
    public virtual void UpdateMovementStates()
    {
        if (inputController!.IsMoving())
        {
            IsWalking = movementIsAllowed;
            IsRunning = movementIsAllowed && inputController.IsRunnning() && runningIsAllowed;
        }
        else
        {
            IsWalking = false;
            IsRunning = false;
        }
        double now = Host.Time.UnscaledTime;
        if (!stateSent || IsWalking != sentWalking || IsRunning != sentRunning || now >= nextKeepAlive)
        {
            stateSent = true;
            (sentWalking, sentRunning) = (IsWalking, IsRunning);
            nextKeepAlive = now + StateKeepAliveSeconds;
            CmdUpdateMovementState(IsWalking, IsRunning);
        }
        CurrentMovementSpeed = IsRunning ? runSpeed : IsWalking ? walkSpeed : 0f;
    }

    /// <summary>Moves relative to the character's facing on the ground; keeps the last grounded velocity in the air and adds gravity.</summary>
    public virtual void UpdateMovement()
    {
        var controller = characterController!;
        if (controller.IsGrounded)
        {
            calculatedInputDirection = Transform.Forward * inputController!.Vertical() + Transform.Right * inputController.Horizontal();
            calculatedMovementDirection = new Vector3(calculatedInputDirection.X * CurrentMovementSpeed, -stickToGroundPower, calculatedInputDirection.Z * CurrentMovementSpeed);
            ApplyJump();
        }
        else
        {
            ApplyGravity();
        }
        controller.Move(calculatedMovementDirection * Host.Time.DeltaTime);
    }

    /// <summary>Starts a jump when it is asked for and available: upward speed, and the time of the next one.</summary>
    protected void ApplyJump()
    {
        if (inputController!.IsJump() && IsJumpAvailable)
        {
            calculatedMovementDirection.Y = jumpPower;
            nextJumpTime = (float)Host.Time.Time + jumpRate;
        }
    }

    /// <summary>Adds the world gravity times <see cref="gravityMultiplier"/> for this frame.</summary>
    protected void ApplyGravity() => calculatedMovementDirection += Host.Physics.Gravity * (gravityMultiplier * Host.Time.DeltaTime);
}
