namespace Scalo.Engine.Audio;

/// <summary>
/// The device's vibration. A desktop has no motor: each request is recorded (for tests and the debug menu) and
/// logged. Main thread only.
/// </summary>
public sealed class DeviceVibration : IEngineSystem
{
    private readonly EngineHost host;
    private readonly List<(double Time, long Milliseconds)> recorded = new();

    private DeviceVibration(EngineHost host) => this.host = host;

    /// <summary>The vibration of a host (made on first use).</summary>
    public static DeviceVibration For(EngineHost host)
    {
        var v = host.GetSystem<DeviceVibration>();
        if (v is not null) return v;
        v = new DeviceVibration(host);
        host.AddSystem(v);
        return v;
    }

    /// <summary>Requests so far: real time since start-up and length.</summary>
    public IReadOnlyList<(double Time, long Milliseconds)> Recorded => recorded;

    /// <summary>Vibrates for <paramref name="milliseconds"/> (0 or less does nothing).</summary>
    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0)
            return;
        recorded.Add((host.Time.RealtimeSinceStartup, milliseconds));
        host.Log.Info($"Vibration: {milliseconds} ms (recorded; this device has no vibration motor)");
    }
}
