using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;

namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>
/// Top-down movement: the input direction is turned by the camera rig's yaw, so W goes up the screen whichever way
/// the character faces; the character turns toward its direction of travel, or toward the point under the mouse
/// while the right button is held. Nothing happens while the controller is off (a dead character). Main thread.
/// </summary>
public class PlayerCharacterTopDownMovement : PlayerCharacterMovement
{
    // A flattened aim shorter than this has no direction (the mouse right under the character): the target stays.
    private const float MinAimLength = 0.00001f;

    /// <inheritdoc />
    public override void UpdateMovement()
    {
        var controller = characterController!;
        if (!controller.Enabled)
            return;
        var input = inputController!;
        if (controller.IsGrounded)
        {
            var aim = lookController!.AimDirection();
            if (input.IsMoving() && !input.IsArmed())
            {
                var d = input.MovementAxisDirection();
                if (d != Vector3.Zero)
                    playerTargetDirectionAngle = MathUtil.LookRotation(d, Vector3.UnitY) * lookController.GetCameraRotation();
            }
            else if (input.IsArmed())
            {
                var flat = new Vector3(aim.X, 0, aim.Z);
                if (flat.Length() > MinAimLength)
                    playerTargetDirectionAngle = MathUtil.LookRotation(flat, Vector3.UnitY);
            }
            if (movementIsAllowed)
                Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, playerTargetDirectionAngle, MathUtil.Clamp01(Host.Time.DeltaTime * rotationSmoothTime)));

            var axis = input.MovementAxisDirection();
            var eIn = axis != Vector3.Zero ? MathUtil.ToEulerDegrees(MathUtil.LookRotation(axis, Vector3.UnitY)) : Vector3.Zero;
            var eBody = MathUtil.ToEulerDegrees(Transform.Rotation);
            var q = MathUtil.FromEulerDegrees(eIn - eBody) * lookController.GetCameraRotation();
            var v = Vector3.Transform(Transform.Forward, q);
            float m = input.MovementAxisMagnitude();
            calculatedInputDirection = v * m;
            calculatedMovementDirection = new Vector3(v.X * m * CurrentMovementSpeed, -stickToGroundPower, v.Z * m * CurrentMovementSpeed);
            ApplyJump();
        }
        else
        {
            ApplyGravity();
        }
        controller.Move(calculatedMovementDirection * Host.Time.DeltaTime);
    }
}
