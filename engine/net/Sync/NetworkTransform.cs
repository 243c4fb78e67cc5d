using System.Numerics;

namespace Scalo.Engine.Net;

/// <summary>Who moves an object that a <see cref="NetworkTransform"/> keeps in step.</summary>
public enum TransformAuthority : byte
{
    /// <summary>The server moves it (level objects).</summary>
    Server,

    /// <summary>The owning client moves it (players); the server takes its newest pose at once and passes it on.</summary>
    Owner,
}

/// <summary>
/// Keeps an object's local position and rotation in step on the unreliable channel. The moving side sends its pose
/// every <see cref="SendInterval"/> while it changes and a keep-alive every <see cref="KeepAliveInterval"/> when
/// idle, stamped with the network time. Other clients show the pose <see cref="InterpolationDelay"/> behind,
/// interpolated between the two stamps around that moment, and hold the last one when updates stop.
/// <see cref="Teleport"/> starts a new epoch: every later packet carries it, so a receiver snaps on the first
/// one it gets, and packets of an older epoch that arrive late are ignored (the epoch is one byte: one that reads
/// as newer but is stamped before the newest pose taken came round again, and is ignored too). The server takes an
/// owner's pose only when it is finite, inside <see cref="OwnerBoundsMin"/>..<see cref="OwnerBoundsMax"/> and,
/// within one epoch, no farther from the last one than <see cref="MaxOwnerSpeed"/> allows; it puts the owner back
/// otherwise. A new epoch is the owner's teleport (a portal, a respawn, the server's own call), bounded by the box.
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    private const int BufferSize = 32;
    private readonly Snapshot[] buffer = new Snapshot[BufferSize];
    private int count;
    internal byte Epoch;
    internal Vector3 SentPosition;
    internal Quaternion SentRotation;
    internal double LastSendTime = double.NegativeInfinity;
    private double nextSendTime = double.NegativeInfinity;
    internal int ForceSends;
    // Poses taken from the owner since the server's last flush, each passed on with its own time, so two that
    // arrive within one server frame both reach the other clients.
    internal readonly RelayedPose[] Relays = new RelayedPose[4];
    internal int RelayCount;
    // The newest stamp taken, so a wrapped epoch byte cannot bring an old pose back.
    private double newestTime = double.NegativeInfinity;
    // Server: when (its real time) the owner's last pose was taken, and when it was last put back.
    private double ownerPoseAt = double.NegativeInfinity;
    private double correctedAt = double.NegativeInfinity;

    /// <summary>Slack (units) on top of the fastest motion, for rounding and a frame's jitter.</summary>
    public const float OwnerMoveSlack = 1f;

    /// <summary>The longest gap (seconds) an owner's move is measured over: a stall earns no long jump.</summary>
    public const double OwnerMoveWindowMax = 0.5;

    /// <summary>The shortest gap (seconds) an owner's move is measured over: poses that arrive together.</summary>
    public const double OwnerMoveWindowMin = 0.05;
    internal struct RelayedPose
    {
        public double Time;
        public Vector3 Position;
        public Quaternion Rotation;
        public byte Epoch;
    }

    private struct Snapshot
    {
        public double Time;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    /// <summary>Who moves the object.</summary>
    public TransformAuthority Authority { get; set; } = TransformAuthority.Server;

    /// <summary>Seconds between two sends while the pose changes (0.02 s).</summary>
    public float SendInterval { get; set; } = 0.02f;

    /// <summary>Seconds between two sends of an unchanged pose (1 s).</summary>
    public float KeepAliveInterval { get; set; } = 1f;

    /// <summary>How far behind the sender's time receivers show the pose (0.1 s).</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

    /// <summary>Movement below this (units) counts as unchanged.</summary>
    public float PositionThreshold { get; set; } = 0.0005f;

    /// <summary>
    /// The fastest an owner may move the object within one epoch, units per second of the server's clock (0: no
    /// limit). Set it above the object's fastest legitimate motion (falls, launches).
    /// </summary>
    public float MaxOwnerSpeed { get; set; }

    /// <summary>The lowest corner of where an owner may put the object.</summary>
    public Vector3 OwnerBoundsMin { get; set; } = new(-1e6f);

    /// <summary>The highest corner of where an owner may put the object.</summary>
    public Vector3 OwnerBoundsMax { get; set; } = new(1e6f);

    /// <summary>Owner poses the server refused (for tests and counters).</summary>
    public long RefusedOwnerPoses { get; private set; }

    /// <summary>Snapshots this copy has taken (for tests and counters).</summary>
    public long SnapshotsReceived { get; private set; }

    /// <summary>Teleports this copy has snapped to.</summary>
    public long Snaps { get; private set; }

    /// <summary>Whether this copy moves the object (and sends its pose).</summary>
    public bool HasAuthority => Authority == TransformAuthority.Server
        ? IsServer
        : IsOwned || (IsServer && (ConnectionToClient is null || ConnectionToClient.IsLocal));

    /// <summary>
    /// Moves the object at once, without smoothing on any copy. Call it on the side that moves the object.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.LocalPosition = position;
        Transform.LocalRotation = rotation;
        unchecked { Epoch++; }
        ForceSends = 3; // the next three sends carry the new epoch even if the object then stands still
        count = 0;
    }

    /// <summary>Teleports keeping the rotation.</summary>
    public void Teleport(Vector3 position) => Teleport(position, Transform.LocalRotation);

    /// <inheritdoc />
    public override void OnSerializeAll(NetworkWriter writer) => writer.WriteByte(Epoch);

    /// <inheritdoc />
    public override void OnDeserializeAll(NetworkReader reader)
    {
        Epoch = reader.ReadByte();
        count = 0;
    }

    /// <inheritdoc />
    public override void OnStartServer() => Identity!.Server!.AddTransform(this);

    /// <inheritdoc />
    public override void OnStopServer() => Identity?.Server?.RemoveTransform(this);

    /// <inheritdoc />
    public override void OnStartClient()
    {
        if (!IsServer)
            Identity!.Client!.AddTransform(this);
    }

    /// <inheritdoc />
    public override void OnStopClient() => Identity?.Client?.RemoveTransform(this);

    /// <summary>Whether the pose moved enough to be sent, or a keep-alive is due.</summary>
    internal bool DueToSend(double now)
    {
        if (ForceSends == 3)
            return true;
        if (now < nextSendTime)
            return false;
        if (ForceSends > 0)
            return true;
        var t = Transform;
        bool moved = Vector3.DistanceSquared(t.LocalPosition, SentPosition) > PositionThreshold * PositionThreshold
            || MathF.Abs(Quaternion.Dot(t.LocalRotation, SentRotation)) < 0.999999f;
        return moved || now - LastSendTime >= KeepAliveInterval;
    }

    internal void MarkSent(double now)
    {
        SentPosition = Transform.LocalPosition;
        SentRotation = Transform.LocalRotation;
        LastSendTime = now;
        // Sends keep to a schedule of one per interval, so a frame rate that is no multiple of the send rate
        // (60 frames for 50 sends a second) still sends at the full rate; a long stall does not cause a burst.
        nextSendTime = Math.Max(nextSendTime + SendInterval, now - SendInterval * 0.5);
        if (ForceSends > 0)
            ForceSends--;
    }

    /// <summary>Takes a received pose; false when it belongs to an older epoch.</summary>
    internal bool Receive(byte epoch, double time, Vector3 position, Quaternion rotation, bool applyAtOnce)
    {
        int ahead = (sbyte)(byte)(epoch - Epoch);
        if (ahead < 0)
            return false; // sent before a teleport we already snapped to
        if (ahead > 0 && time <= newestTime)
            return false; // an epoch of long ago that the byte wrapped round to look new
        if (time > newestTime)
            newestTime = time;
        SnapshotsReceived++;
        if (ahead > 0)
        {
            Epoch = epoch;
            count = 0;
            Snaps++;
            Transform.LocalPosition = position;
            Transform.LocalRotation = rotation;
        }
        if (applyAtOnce)
        {
            // The server takes the owner's newest pose as it comes and passes it on.
            if (count > 0 && time < buffer[count - 1].Time)
                return true;
            Transform.LocalPosition = position;
            Transform.LocalRotation = rotation;
            buffer[0] = new Snapshot { Time = time, Position = position, Rotation = rotation };
            count = 1;
            if (RelayCount == Relays.Length)
            {
                Array.Copy(Relays, 1, Relays, 0, RelayCount - 1);
                RelayCount--;
            }
            Relays[RelayCount++] = new RelayedPose { Time = time, Position = position, Rotation = rotation, Epoch = Epoch };
            return true;
        }
        Insert(new Snapshot { Time = time, Position = position, Rotation = rotation });
        return true;
    }

    /// <summary>
    /// The server's check of a pose from the owner, before it is taken: finite, inside the bounds and, within the
    /// current epoch, no farther than the fastest motion allows since the last one taken (<paramref name="now"/>:
    /// the server's real time). A refused pose counts in <see cref="RefusedOwnerPoses"/>.
    /// </summary>
    internal bool AcceptsOwnerPose(byte epoch, Vector3 position, Quaternion rotation, double now)
    {
        bool ok = float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)
            && float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W)
            && position.X >= OwnerBoundsMin.X && position.Y >= OwnerBoundsMin.Y && position.Z >= OwnerBoundsMin.Z
            && position.X <= OwnerBoundsMax.X && position.Y <= OwnerBoundsMax.Y && position.Z <= OwnerBoundsMax.Z;
        if (ok && epoch == Epoch && MaxOwnerSpeed > 0 && !double.IsNegativeInfinity(ownerPoseAt))
        {
            double window = Math.Clamp(now - ownerPoseAt, OwnerMoveWindowMin, OwnerMoveWindowMax);
            float reach = (float)(MaxOwnerSpeed * window) + OwnerMoveSlack;
            ok = Vector3.DistanceSquared(Transform.LocalPosition, position) <= reach * reach;
        }
        if (ok)
        {
            ownerPoseAt = now;
            return true;
        }
        RefusedOwnerPoses++;
        return false;
    }

    // At most one correction per tenth of a second: a client that keeps sending the same refused pose gets one.
    internal bool CorrectionDue(double now)
    {
        if (now - correctedAt < 0.1)
            return false;
        correctedAt = now;
        return true;
    }

    /// <summary>The owner's side of a correction: the object goes where the server holds it, at once.</summary>
    internal void ApplyCorrection(Vector3 position, Quaternion rotation)
    {
        if (HasAuthority)
            Teleport(position, rotation);
    }

    private void Insert(Snapshot s)
    {
        int i = count;
        while (i > 0 && buffer[i - 1].Time > s.Time)
            i--;
        if (i > 0 && buffer[i - 1].Time == s.Time)
            return;
        if (count == BufferSize)
        {
            if (i == 0)
                return; // older than everything held
            Array.Copy(buffer, 1, buffer, 0, count - 1);
            count--;
            i--;
        }
        Array.Copy(buffer, i, buffer, i + 1, count - i);
        buffer[i] = s;
        count++;
    }

    /// <summary>Receivers show the pose at the network time minus the delay, between the snapshots around it.</summary>
    protected override void Update()
    {
        if (count == 0 || HasAuthority || IsServer)
            return;
        var client = Identity?.Client;
        if (client is null)
            return;
        double at = client.Time.Time - InterpolationDelay;
        var t = Transform;
        if (at < buffer[0].Time)
            return; // the first snapshot is not due yet: keep the pose held now
        if (count == 1 || at >= buffer[count - 1].Time)
        {
            // Updates stopped: hold the last pose, never guess beyond it.
            t.LocalPosition = buffer[count - 1].Position;
            t.LocalRotation = buffer[count - 1].Rotation;
            return;
        }
        int j = 1;
        while (buffer[j].Time < at)
            j++;
        var a = buffer[j - 1];
        var b = buffer[j];
        float f = (float)((at - a.Time) / (b.Time - a.Time));
        t.LocalPosition = Vector3.Lerp(a.Position, b.Position, f);
        t.LocalRotation = Quaternion.Slerp(a.Rotation, b.Rotation, f);
        // Snapshots older than the one before the moment shown are no longer needed.
        if (j > 1)
        {
            Array.Copy(buffer, j - 1, buffer, 0, count - (j - 1));
            count -= j - 1;
        }
    }
}
