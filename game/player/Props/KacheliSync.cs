using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Triggers.Movement;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Sync;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Player.Props;

/// <summary>
/// A level swing whose physics (a rigid body on a hinge) runs only where the room is served: a pure client removes
/// both when its copy starts, and its swing follows the transform the level synchronizes. A seated pure client
/// swings it through <see cref="CMDSeatTorque"/>, which the server takes only as ±100, at most once per physics
/// step from each player, from a player sitting within reach of this swing's seat.
/// </summary>
[LevelKind]
public sealed class KacheliSync : NetworkBehaviour
{
    /// <summary>Furthest a seated player's server copy may be from the seat for its torque to count.</summary>
    public const float SeatReach = 3f;

    /// <summary>A seated client's torque for the server's swing.</summary>
    public static readonly Command<KacheliSync, float> CMDSeatTorque =
        Command<KacheliSync, float>.Declare("CMDSeatTorque", static (s, torque, from) => s.ServerSeatTorque(torque, from), requiresAuthority: false);

    private readonly Dictionary<int, long> lastTorqueStep = new();

    /// <summary>For a swing placed by a level file: the mass of the body it makes when none is given (0: none).</summary>
    public float mass;

    /// <summary>For a swing placed by a level file: the hinge point and axis in the swing's own space.</summary>
    public Vector3 hingeAnchor, hingeAxis = Vector3.UnitX;

    /// <inheritdoc />
    protected override void Awake()
    {
        // A level file names only the swing: its body, hinge and synchronized transform are made here.
        if (rb is not null || mass <= 0)
            return;
        rb = GetComponent<Rigidbody>() ?? GameObject.AddComponent(new Rigidbody { Mass = mass });
        joint = GetComponent<HingeJoint>() ?? GameObject.AddComponent(new HingeJoint());
        joint.Anchor = hingeAnchor;
        joint.Axis = hingeAxis;
        if (GetComponent<NetworkTransform>() is null)
            GameObject.AddComponent<NetworkTransform>();
    }

    /// <summary>The swing's body.</summary>
    public Rigidbody? rb;

    /// <summary>The swing's hinge.</summary>
    public HingeJoint? joint;

    /// <inheritdoc />
    public override void OnStartClient()
    {
        if (!IsClientOnly)
            return;
        // The joint goes first: it holds the body.
        if (joint is not null)
            Destroy(joint);
        if (rb is not null)
            Destroy(rb);
        joint = null;
        rb = null;
    }

    /// <summary>Sends a seat torque to the server (a pure client's seat calls it).</summary>
    public void SendSeatTorque(float torque) => CMDSeatTorque.Send(this, torque);

    private void ServerSeatTorque(float torque, NetworkConnection from)
    {
        var seat = GetComponentInChildren<SitTrigger>();
        var player = from.Identity?.GetComponent<Controller>();
        string? refusal = Math.Abs(torque) != Controller.SeatTorque ? "a torque other than ±100"
            : seat is null ? "no seat on the swing"
            : player is null ? "no player"
            : player.animatorSync?.animState.Value != AnimationState.sit ? "a player that is not sitting"
            : Vector3.Distance(player.Transform.Position, (seat.SitPosition ?? seat.Transform).Position) > SeatReach ? "a player out of reach"
            : null;
        if (refusal is not null)
        {
            Host.Log.Warning($"Refused a seat torque of {torque} from {from} on '{GameObject.Name}': {refusal}.");
            return;
        }
        long step = Host.Time.PhysicsSteps;
        if (lastTorqueStep.TryGetValue(from.ConnectionId, out long last) && last == step)
            return;
        lastTorqueStep[from.ConnectionId] = step;
        seat!.AddTorque(torque);
    }
}
