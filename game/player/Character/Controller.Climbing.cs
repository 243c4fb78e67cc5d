using System.Numerics;
using Scalo.Engine.Mathematics;

namespace Scalo.Game.Player.Character;

public partial class Controller
{
    /// <summary>How many climb zones the player is in (never below 0).</summary>
    public int climbCount;

    /// <summary>
    /// Changes the climb-zone count by <paramref name="climbCount"/> (+1 entering a zone, −1 leaving one) and turns
    /// the model to the yaw <paramref name="angle"/> in degrees (−1: no turn). Climbing follows from the change and
    /// the count alone: a change of 0 stops it, and so does a count that falls to 0. <paramref name="state"/> is not
    /// read.
    /// </summary>
    public void SetClimbing(bool state, float angle, int climbCount)
    {
        int sum = this.climbCount + climbCount;
        this.climbCount = Math.Max(sum, 0);
        if (climbCount != 0 && sum > 0 && angle != -1f && model is not null)
        {
            model.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
            PublishFacing();
        }
        isClimbing = climbCount != 0 && sum > 0;
    }

    // Other copies turn their model towards the owner's published facing; only the owner's copy publishes it.
    private void PublishFacing()
    {
        if (model is null || !IsInstance)
            return;
        var e = model.Transform.EulerAngles;
        RotationSync.Value = new Vector3(Wrap360(e.X), Wrap360(e.Y), Wrap360(e.Z));
    }
}
