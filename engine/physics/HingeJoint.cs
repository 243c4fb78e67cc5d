using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;

namespace Scalo.Engine.Physics;

/// <summary>
/// A hinge between the <see cref="Rigidbody"/> on this object and <see cref="ConnectedBody"/> (or the world when
/// that is null): the bodies keep <see cref="Anchor"/> together and turn only about <see cref="Axis"/>, both in
/// this object's own space, read when the hinge is made (on enabling). Main thread only.
/// </summary>
public sealed class HingeJoint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitX;
    private Jitter2.Dynamics.Constraints.HingeJoint? joint;
    private bool registered;
    private bool warned;

    /// <summary>The body this one hangs on; null hangs it on the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            Remake();
        }
    }

    /// <summary>The hinge point in this object's own space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            PhysicsWorld.RequireFinite(value, "HingeJoint.Anchor");
            anchor = value;
            Remake();
        }
    }

    /// <summary>The hinge axis in this object's own space (+X by default); it must not be zero.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            PhysicsWorld.RequireFinite(value, "HingeJoint.Axis");
            if (value.LengthSquared() < 1e-12f)
                throw new ArgumentException("HingeJoint.Axis: the axis must not be zero.");
            axis = value;
            Remake();
        }
    }

    /// <summary>The body on this object, or null.</summary>
    public Rigidbody? Body => GameObjectOrNull?.GetComponent<Rigidbody>();

    /// <summary>The angle turned about the axis since the hinge was made, degrees.</summary>
    public float Angle => joint is null ? 0f : (float)joint.HingeAngle.Angle * (180f / MathF.PI);

    /// <summary>Whether the hinge holds its bodies in the simulation now.</summary>
    public bool IsActive => joint is not null;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        registered = true;
        Host.Physics.AddJoint(this);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        registered = false;
        Host.Physics.RemoveJoint(this);
    }

    private void Remake()
    {
        Release();
        if (registered)
            EnsureMade(Host.Physics.Simulation);
    }

    internal void Release()
    {
        if (joint is null)
            return;
        joint.Remove();
        joint = null;
    }

    internal void EnsureMade(World world)
    {
        if (joint is not null || IsDestroyed)
            return;
        var own = Body;
        if (own?.Simulated is null || (connectedBody is not null && connectedBody.Simulated is null))
        {
            if (own is null && !warned)
            {
                warned = true;
                Host.Log.Warning($"HingeJoint on '{Name}' has no Rigidbody on its object; it holds nothing.");
            }
            return;
        }
        var t = Transform;
        var center = t.TransformPoint(anchor);
        var worldAxis = Vector3.Normalize(t.TransformDirection(axis));
        var other = connectedBody?.Simulated ?? world.NullBody;
        joint = new Jitter2.Dynamics.Constraints.HingeJoint(world, own.Simulated, other, center.ToJ(), worldAxis.ToJ(), JointDrive.None);
    }
}
