using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;

namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>
/// Reads the engine's input of the current frame for the character's look and movement: the named axes, the mouse
/// buttons (0 left, 1 right, 2 middle) and a few keys. Every reading is virtual except the scroll and the mouse ray,
/// so a subclass can put another input source behind the same surface. Main thread.
/// </summary>
public class PlayerCharacterInput : Component
{
    // Below this length an axis pair gives no direction: the reading is noise, and scaling it to length 1 would
    // turn a stray 0.000005 into full speed.
    private const float MinDirectionLength = 0.00001f;

    /// <summary>The layers the mouse ray hits; the demo leaves the characters' own layer out (scene data).</summary>
    public int raycastLayers = PhysicsWorld.DefaultRaycastLayers;

    private InputSystem Input => InputSystem.For(Host);

    /// <summary>The axis "Horizontal".</summary>
    public virtual float Horizontal() => Input.GetAxis("Horizontal");

    /// <summary>The axis "Vertical".</summary>
    public virtual float Vertical() => Input.GetAxis("Vertical");

    /// <summary>The axis "Mouse X".</summary>
    public virtual float MouseX() => Input.GetAxis("Mouse X");

    /// <summary>The axis "Mouse Y".</summary>
    public virtual float MouseY() => Input.GetAxis("Mouse Y");

    /// <summary>The vertical part of this frame's mouse scroll.</summary>
    public float MouseVerticalScroll() => Input.MouseScrollDelta.Y;

    /// <summary>Middle mouse button held.</summary>
    public virtual bool IsRotateCameraMode() => Input.GetMouseButton(2);

    /// <summary>(Horizontal, 0, Vertical) scaled to length 1; the zero vector when that length is 0.00001 or less.</summary>
    public virtual Vector3 MovementAxisDirection()
    {
        var v = new Vector3(Horizontal(), 0, Vertical());
        float length = v.Length();
        return length > MinDirectionLength ? v / length : Vector3.Zero;
    }

    /// <summary>Length of <see cref="MovementAxisDirection"/>: 1 whenever a direction is given, else 0.</summary>
    public virtual float MovementAxisMagnitude() => MovementAxisDirection().Length();

    /// <summary>Either movement axis is not approximately zero.</summary>
    public virtual bool IsMoving() => !IsAboutZero(Horizontal()) || !IsAboutZero(Vertical());

    // Only values within a few float steps of zero count as zero: any real axis reading is movement, even one too
    // small to give a direction (the engine's own approximate comparison allows 0.00001, which would hide it).
    private static bool IsAboutZero(float x) => MathF.Abs(x) < MathF.Max(1e-6f * MathF.Abs(x), 8 * float.Epsilon);

    /// <summary>Right mouse button held.</summary>
    public virtual bool IsArmed() => Input.GetMouseButton(1);

    /// <summary>Left mouse button held.</summary>
    public virtual bool IsAttack() => Input.GetMouseButton(0);

    /// <summary>Key C went down this frame.</summary>
    public virtual bool IsCrouching() => Input.GetKeyDown(KeyCode.C);

    /// <summary>Button "Jump" held.</summary>
    public virtual bool IsJump() => Input.GetButton("Jump");

    /// <summary>Left Shift held while moving.</summary>
    public virtual bool IsRunnning() => Input.GetKey(KeyCode.LeftShift) && IsMoving();

    /// <summary>Left mouse button went down this frame.</summary>
    public virtual bool IsAtack() => Input.GetMouseButtonDown(0);

    /// <summary>Escape went down this frame.</summary>
    public virtual bool IsPaused() => Input.GetKeyDown(KeyCode.Escape);

    /// <summary>
    /// Casts a physics ray from the main camera through the mouse, up to <paramref name="maxCheckDistance"/>, against
    /// <see cref="raycastLayers"/>; true with the hit. Without a main camera nothing is hit.
    /// </summary>
    public bool MouseToWorldHitPoint(out RaycastHit hit, float maxCheckDistance)
    {
        hit = default;
        var camera = RenderWorld.For(Host).MainCamera;
        if (camera is null)
            return false;
        var ray = camera.ScreenPointToRay(Input.MousePosition);
        return Host.Physics.Raycast(ray, out hit, maxCheckDistance, raycastLayers);
    }
}
