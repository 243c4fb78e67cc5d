using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Game.Player.Timing;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Movers;

/// <summary>
/// A ball that rolls along an open line of waypoints at an even speed, lap after lap (it jumps back to the first
/// point at the end), placed by the room's server clock so that every device shows it at the same point; it
/// spins while it moves. It runs on every process, a dedicated room server too.
/// </summary>
[LevelKind]
public sealed class RollingBall : Component
{
    /// <summary>The error logged when the line has fewer than two points.</summary>
    public const string TooFewWaypoints = "Необходимо указать как минимум 2 вейпоинта!";

    /// <summary>The line, at least two points.</summary>
    public Transform[] waypoints = Array.Empty<Transform>();

    /// <summary>Units per second along the line.</summary>
    public float speed = 5f;

    /// <summary>Spin in degrees per second while moving.</summary>
    public float rotationSpeed = 10f;

    /// <summary>Kept with the level's data.</summary>
    public float correctionSpeed = 5f;

    /// <summary>The ball's clock (seconds), set from the server clock at each notice.</summary>
    public double localTime;

    /// <summary>Seconds per segment.</summary>
    public float[] segmentTimes = Array.Empty<float>();

    /// <summary>Seconds per lap.</summary>
    public float totalTime;

    /// <summary>Where the ball was placed last.</summary>
    public Vector3 lastPosition;

    private bool running, subscribed;
    private readonly Action onServerTime;

    /// <summary>Makes the ball.</summary>
    public RollingBall() => onServerTime = OnServerTime;

    /// <inheritdoc />
    protected override void Start()
    {
        if (waypoints.Length < 2)
        {
            Host.Log.Error(TooFewWaypoints);
            return;
        }
        double server = ServerTiming.GetServerFixedTime(Host);
        if (server > 0)
            localTime = server;
        ServerTiming.AddTimeListener(Host, onServerTime);
        subscribed = true;
        lastPosition = waypoints[0].Position;
        CalculateSegmentTimes();
        if (!(totalTime > 0) || !float.IsFinite(totalTime))
        {
            Host.Log.Warning($"Rolling ball '{GameObject.Name}': its line has no length or its speed is 0; it stays still.");
            return;
        }
        running = true;
    }

    /// <summary>Seconds per segment at <see cref="speed"/> and the lap's total (0 at a speed of 0).</summary>
    public void CalculateSegmentTimes()
    {
        int n = Math.Max(waypoints.Length - 1, 0);
        if (segmentTimes.Length != n)
            segmentTimes = new float[n];
        totalTime = 0;
        for (int i = 0; i < n; i++)
        {
            float d = Vector3.Distance(waypoints[i].Position, waypoints[i + 1].Position);
            segmentTimes[i] = speed > 0 ? d / speed : 0;
            totalTime += segmentTimes[i];
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!running)
            return;
        MoveBallAtTime(localTime);
        localTime += Time.DeltaTime;
    }

    /// <summary>Places the ball where it is at <paramref name="time"/> seconds (lap after lap) and spins it.</summary>
    public void MoveBallAtTime(double time)
    {
        if (!(totalTime > 0) || waypoints.Length < 2 || segmentTimes.Length != waypoints.Length - 1)
            return;
        double laps = Math.Truncate(time / totalTime);
        float u = (float)((time - totalTime * laps) / totalTime);
        float start = 0;
        int last = segmentTimes.Length - 1;
        var p = waypoints[last + 1].Position;
        for (int i = 0; i <= last; i++)
        {
            float frac = segmentTimes[i] / totalTime;
            float end = start + frac;
            if (end >= u)
            {
                p = frac > 0
                    ? Vector3.Lerp(waypoints[i].Position, waypoints[i + 1].Position, Math.Clamp((u - start) / frac, 0f, 1f))
                    : waypoints[i].Position;
                break;
            }
            start = end;
        }
        Transform.Position = p;
        var d = MathUtil.NormalizeSafe(p - lastPosition);
        if (d != Vector3.Zero)
        {
            var axis = MathUtil.NormalizeSafe(Vector3.Cross(Vector3.UnitY, d));
            if (axis != Vector3.Zero)
                Transform.Rotation = Quaternion.Normalize(MathUtil.AngleAxis(rotationSpeed * Time.DeltaTime, axis) * Transform.Rotation);
        }
        lastPosition = p;
    }

    private void OnServerTime()
    {
        double server = ServerTiming.GetServerFixedTime(Host);
        if (server > 0)
            localTime = server;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (subscribed)
            ServerTiming.RemoveTimeListener(Host, onServerTime);
        subscribed = false;
    }
}
