using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;

namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>
/// Base of the character's looks: the camera it drives (found or made when the camera controls are created, handed
/// back when the client loses authority over the character) and the server-owned <see cref="lookIsAllowed"/>
/// flag. Everything else runs only on the client where the character is the local player. Main thread.
/// </summary>
public class PlayerCharacterLook : PlayerCharacterBehaviour
{
    /// <summary>The name of the camera object made when the scene has none.</summary>
    public const string MadeCameraName = "--PlayerCamera";

    /// <summary>The camera this look drives.</summary>
    public Camera? lookCamera;

    /// <summary>The input reader.</summary>
    public PlayerCharacterInput? inputController;

    /// <summary>The movement component (only part of the readiness test).</summary>
    public PlayerCharacterMovement? movementController;

    /// <summary>A setting of the scene data with no behaviour attached.</summary>
    public bool resetCameraAfterDestroy = true;

    /// <summary>Top-down: yaw in degrees per unit of the axis "Mouse X".</summary>
    public float rotationSencitivity = 3f;

    /// <summary>Top-down: rate factor for pulling the camera in.</summary>
    public float collisionDstanceSmoothTime = 5f;

    /// <summary>Top-down: test the line of sight from the character to the camera.</summary>
    public bool useCollisionDetection = true;

    /// <summary>Parent of the camera when the controls were created.</summary>
    protected Transform? initialCameraParent;

    /// <summary>The camera's local (with a parent) or world (without) position when the controls were created.</summary>
    protected Vector3 initialCameraPosition;

    /// <summary>The same for its rotation.</summary>
    protected Quaternion initialCameraRotation = default;

    /// <summary>Top-down: the last line-of-sight test hit something.</summary>
    protected bool isCameraCollided;

    /// <summary>Top-down: distance from the look-at point to that hit.</summary>
    protected float cameraCollisionDistance;

    private readonly SyncVar<bool> lookIsAllowedVar;

    /// <summary>Declares the synchronized flag.</summary>
    public PlayerCharacterLook() => lookIsAllowedVar = Sync(true, name: nameof(lookIsAllowed));

    /// <summary>Server-owned permission to look, for game code on the server; the kit neither sets nor reads it.</summary>
    public bool lookIsAllowed
    {
        get => lookIsAllowedVar.Value;
        set => lookIsAllowedVar.Value = value;
    }

    /// <summary>The flag is set, the input and movement are alive and the in-room client is ready.</summary>
    public override bool IsReady => base.IsReady && EngineObject.IsAlive(inputController) && EngineObject.IsAlive(movementController) && ClientIsReady;

    /// <summary>Whether the last line-of-sight test hit something (top-down).</summary>
    public bool IsCameraCollided => isCameraCollided;

    /// <summary>The distance of that hit from the look-at point (top-down).</summary>
    public float CameraCollisionDistance => cameraCollisionDistance;

    /// <summary>The per-frame work: nothing in the base.</summary>
    protected override void Update() { }

    /// <summary>Finds or makes the camera and stores its first pose; the variants add their own steps.</summary>
    public virtual void CreateCameraControls() { }

    /// <summary>Per-variant step; nothing in the base.</summary>
    public virtual void UpdateCameraDistance() { }

    /// <summary>Per-variant step; nothing in the base.</summary>
    public virtual void UpdateCameraPosition() { }

    /// <summary>Per-variant step; nothing in the base.</summary>
    public virtual void UpdateCameraRotation() { }

    /// <summary>Where the character aims: the camera's world forward direction ((0, 0, 1) without a camera).</summary>
    public virtual Vector3 AimDirection() => EngineObject.IsAlive(lookCamera) ? lookCamera!.Transform.Forward : Vector3.UnitZ;

    /// <summary>The camera's world rotation (identity without a camera).</summary>
    public virtual Quaternion GetCameraRotation() => EngineObject.IsAlive(lookCamera) ? lookCamera!.Transform.Rotation : Quaternion.Identity;

    /// <summary>
    /// First step of creating the controls: the set camera, else the main camera, else a new one; its parent and
    /// pose are stored so <see cref="DetachCamera"/> can put it back. <paramref name="detach"/> frees it from the
    /// parent, keeping its world pose.
    /// </summary>
    protected void FindCamera(bool detach)
    {
        if (!EngineObject.IsAlive(lookCamera))
            lookCamera = RenderWorld.For(Host).MainCamera;
        if (lookCamera is null)
        {
            var made = Host.CreateObject(MadeCameraName);
            lookCamera = made.AddComponent<Camera>();
        }
        var t = lookCamera.Transform;
        if (t.Parent is { } parent)
        {
            initialCameraPosition = t.LocalPosition;
            initialCameraRotation = t.LocalRotation;
            initialCameraParent = parent;
            if (detach)
                t.SetParent(null, worldPositionStays: true);
        }
        else
        {
            initialCameraParent = null;
            initialCameraPosition = t.Position;
            initialCameraRotation = t.Rotation;
        }
    }

    /// <inheritdoc />
    public override void OnStopAuthority()
    {
        base.OnStopAuthority();
        DetachCamera();
    }

    /// <summary>
    /// Hands the camera back: under its first parent with its first local pose, or free with its first world pose;
    /// then forgets it. The top-down rig objects stay where they are.
    /// </summary>
    public void DetachCamera()
    {
        if (!IsLocalPlayer || !EngineObject.IsAlive(lookCamera))
            return;
        var t = lookCamera!.Transform;
        if (EngineObject.IsAlive(initialCameraParent))
        {
            t.SetParent(initialCameraParent, worldPositionStays: false);
            t.LocalPosition = initialCameraPosition;
            t.LocalRotation = initialCameraRotation;
        }
        else
        {
            t.SetParent(null, worldPositionStays: true);
            t.Position = initialCameraPosition;
            t.Rotation = initialCameraRotation;
        }
        lookCamera = null;
    }
}
