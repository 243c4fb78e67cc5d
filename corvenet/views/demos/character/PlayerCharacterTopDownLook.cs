using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;

namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>
/// A camera rig that follows the character from above: a root at the character (turned about the vertical while
/// the middle mouse button is held), an inner pivot pitched down by <see cref="pitchAngle"/>, and the camera
/// behind it at the current distance (the wheel zooms within the distance range). The rig leads ahead of a moving
/// character and pulls the camera in when something stands between the character and the camera. Runs only where
/// the character is the local player. Main thread.
/// </summary>
public class PlayerCharacterTopDownLook : PlayerCharacterLook
{
    /// <summary>The rig's root object.</summary>
    public const string RootName = "--PLAYER_CAMERA_ROOT";

    // The camera stops this far short of what blocks its line of sight, so its near plane stays out of the wall.
    private const float CollisionMargin = 0.5f;

    // Rate factors of the lead point and of the rig's turn (per second, as fractions of the remaining way).
    private const float OffsetSmoothRate = 3f;
    private const float YawSmoothRate = 4f;
    private const float MinDirectionLength = 0.00001f;

    /// <summary>Offset of the rig's pivot from the character's position.</summary>
    public Vector3 lookAtPoint;

    /// <summary>Rate factor of the rig following its lead point.</summary>
    public float followSmoothTime = 2f;

    /// <summary>Nearest camera distance.</summary>
    public float minDistance = 5f;

    /// <summary>Farthest camera distance; also the length of the line-of-sight ray.</summary>
    public float maxDistance = 15f;

    /// <summary>Camera distance at start.</summary>
    public float startDistance = 15f;

    /// <summary>Rate factor of zooming.</summary>
    public float distanceSmoothTime = 5f;

    /// <summary>Distance change per unit of mouse scroll.</summary>
    public float distanceScrollPower = 1f;

    /// <summary>Let the rig lead ahead of a moving character.</summary>
    public bool applyOffsetDistance = true;

    /// <summary>How far ahead.</summary>
    public float maxOffsetDistance = 5f;

    /// <summary>Rotation of the rig's inner pivot about its x axis, degrees.</summary>
    public float pitchAngle = 65f;

    /// <summary>Screen margin at the x = 0 edge, pixels.</summary>
    public float minHorizontalPadding = 100f;

    /// <summary>Screen margin at the y = 0 edge.</summary>
    public float minVerticalPadding = 100f;

    /// <summary>Screen margin at the x = width edge.</summary>
    public float maxHorizontalPadding = 100f;

    /// <summary>Screen margin at the y = height edge.</summary>
    public float maxVerticalPadding = 100f;

    /// <summary>Enables the screen-margin test.</summary>
    public bool usePadding;

    /// <summary>The layers the line of sight meets; the demo leaves the characters' own layer out (scene data).</summary>
    public int collisionLayers = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>The rig, made when the controls are created.</summary>
    public GameObject? cameraRoot, cameraYPoint, cameraXPoint;

    /// <summary>Current target distance of the camera.</summary>
    public float currentCameraDistance;

    /// <summary>Target yaw of the rig, degrees, not wrapped.</summary>
    public float currentCameraYawAngle;

    /// <summary>The lead point that the rig follows.</summary>
    public Vector3 cameraOffsetPosition;

    private float Dt => Host.Time.DeltaTime;

    /// <summary>
    /// The base test, the rig alive, and the camera still held: once it is handed back the per-frame work stops
    /// instead of reaching for a camera that is no longer the look's.
    /// </summary>
    public override bool IsReady => base.IsReady && EngineObject.IsAlive(cameraRoot) && EngineObject.IsAlive(cameraYPoint)
        && EngineObject.IsAlive(cameraXPoint) && EngineObject.IsAlive(lookCamera);

    /// <inheritdoc />
    public override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        RecalculateDistance();
        CreateCameraControls();
    }

    /// <summary>Repairs an inverted distance range (max becomes min + 1) and sets the distance from the start distance.</summary>
    public void RecalculateDistance()
    {
        if (minDistance >= maxDistance)
            maxDistance = minDistance + 1;
        currentCameraDistance = Math.Clamp(startDistance, minDistance, maxDistance);
    }

    /// <summary>Finds the camera, then builds the rig at the character and hangs the camera in it.</summary>
    public override void CreateCameraControls()
    {
        FindCamera(detach: false);
        var root = Host.CreateObject(RootName);
        var y = Host.CreateObject("CamYPoint", root.Transform);
        y.Transform.LocalPosition = Vector3.Zero;
        y.Transform.LocalRotation = Quaternion.Identity;
        var x = Host.CreateObject("CamXPoint", y.Transform);
        x.Transform.LocalPosition = Vector3.Zero;
        x.Transform.LocalRotation = MathUtil.AngleAxis(pitchAngle, Vector3.UnitX);
        var cam = lookCamera!.Transform;
        cam.SetParent(x.Transform, worldPositionStays: false);
        cam.LocalPosition = new Vector3(0, 0, -startDistance);
        cam.LocalRotation = Quaternion.Identity;
        root.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        cameraOffsetPosition = Transform.Position;
        (cameraRoot, cameraYPoint, cameraXPoint) = (root, y, x);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsLocalPlayer || !IsReady)
            return;
        UpdateCameraDistance();
        UpdateCameraPosition();
        UpdateCameraOffset();
        UpdateCameraRotation();
        UpdateCameraCollision();
    }

    /// <summary>Pulls the camera in front of a hit, else zooms with the wheel within the range.</summary>
    public override void UpdateCameraDistance()
    {
        var cam = lookCamera!.Transform;
        if (isCameraCollided && cameraCollisionDistance < currentCameraDistance)
        {
            cam.LocalPosition = MathUtil.Lerp(cam.LocalPosition, new Vector3(0, 0, -(cameraCollisionDistance - CollisionMargin)), Dt * collisionDstanceSmoothTime);
            return;
        }
        float scroll = InputSystem.For(Host).MouseScrollDelta.Y;
        currentCameraDistance = Math.Clamp(currentCameraDistance - scroll * distanceScrollPower, minDistance, maxDistance);
        cam.LocalPosition = MathUtil.Lerp(cam.LocalPosition, new Vector3(0, 0, -currentCameraDistance), Dt * distanceSmoothTime);
    }

    /// <summary>The rig root snaps to the character while the line of sight is blocked (or without a lead), else follows the lead point.</summary>
    public override void UpdateCameraPosition()
    {
        var root = cameraRoot!.Transform;
        if (!applyOffsetDistance || isCameraCollided)
            root.Position = Transform.Position + lookAtPoint;
        else
            root.Position = MathUtil.Lerp(root.Position, cameraOffsetPosition + lookAtPoint, Dt * followSmoothTime);
    }

    /// <summary>Moves the lead point toward a point ahead of a moving character, or toward the character.</summary>
    public void UpdateCameraOffset()
    {
        var target = Transform.Position;
        if (applyOffsetDistance && inputController!.IsMoving() && !IsCharacterOutOfBounds() && !isCameraCollided)
            target += Transform.Forward * maxOffsetDistance;
        cameraOffsetPosition = MathUtil.Lerp(cameraOffsetPosition, target, Dt * OffsetSmoothRate);
    }

    /// <summary>Turns the rig (middle button and "Mouse X") the short way toward its target yaw.</summary>
    public override void UpdateCameraRotation()
    {
        if (inputController!.IsRotateCameraMode())
            currentCameraYawAngle += inputController.MouseX() * rotationSencitivity;
        var root = cameraRoot!.Transform;
        float c = MathUtil.ToEulerDegrees(root.Rotation).Y;
        float x = currentCameraYawAngle - c;
        float d = Math.Clamp(x - 360f * MathF.Floor(x / 360f), 0f, 360f);
        if (d > 180f)
            d -= 360f;
        root.Rotation = MathUtil.FromEulerDegrees(0, c + d * MathUtil.Clamp01(Dt * YawSmoothRate), 0);
    }

    /// <summary>Casts the line of sight from the look-at point back toward the camera, up to the farthest distance.</summary>
    public void UpdateCameraCollision()
    {
        if (!useCollisionDetection)
            return;
        var origin = Transform.Position + lookAtPoint;
        var back = -lookCamera!.Transform.Forward * maxDistance;
        float length = back.Length();
        var direction = length > MinDirectionLength ? back / length : Vector3.Zero;
        if (Host.Physics.Raycast(origin, direction, out var hit, maxDistance, collisionLayers))
        {
            cameraCollisionDistance = Vector3.Distance(origin, hit.Point);
            isCameraCollided = true;
        }
        else
        {
            isCameraCollided = false;
        }
    }

    /// <summary>Whether the character stands within the screen margins (only with <see cref="usePadding"/>; never without a main camera).</summary>
    public bool IsCharacterOutOfBounds()
    {
        var camera = RenderWorld.For(Host).MainCamera;
        if (camera is null)
            return false;
        var p = camera.WorldToScreenPoint(Transform.Position);
        if (!usePadding)
            return false;
        return p.X <= minHorizontalPadding || p.Y <= minVerticalPadding
            || p.X >= camera.PixelWidth - maxHorizontalPadding || p.Y >= camera.PixelHeight - maxVerticalPadding;
    }

    /// <summary>From the character to the point under the mouse (not normalized or flattened); (0, 0, 1) over empty sky or without a main camera.</summary>
    public override Vector3 AimDirection()
        => inputController is not null && inputController.MouseToWorldHitPoint(out var hit, float.PositiveInfinity) ? hit.Point - Transform.Position : Vector3.UnitZ;

    /// <summary>The world rotation of the rig's root (identity before the rig exists).</summary>
    public override Quaternion GetCameraRotation() => EngineObject.IsAlive(cameraRoot) ? cameraRoot!.Transform.Rotation : Quaternion.Identity;
}
