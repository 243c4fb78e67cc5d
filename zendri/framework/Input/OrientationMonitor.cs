using Scalo.Engine;
using Zendri.Framework.Events;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Input;

/// <summary>
/// Tells its listeners when the screen turns between landscape and portrait. Where the platform cannot rotate
/// between the two (a desktop window), subscriptions are ignored. Per host; main thread.
/// </summary>
public sealed class OrientationMonitor : AgentObject<OrientationMonitor>
{
    private sealed class State
    {
        public SafeEvent<Action>? changed;
    }

    private static State S => ZendriHost.State<State>(ZendriHost.Current);

    /// <summary>Whether the screen was last seen in a landscape orientation.</summary>
    public bool landscape;

    /// <summary>Raised on the main thread when the screen turns between landscape and portrait.</summary>
    public static event Action OnOrientationChanged
    {
        add
        {
            var allowed = ZendriHost.Current.Application.AllowedRotations;
            bool canLandscape = (allowed & (ScreenRotations.LandscapeLeft | ScreenRotations.LandscapeRight)) != 0;
            bool canPortrait = (allowed & (ScreenRotations.Portrait | ScreenRotations.PortraitUpsideDown)) != 0;
            if (!canLandscape || !canPortrait)
                return;
            var s = S;
            var service = Instance ?? CheckAgent(ZendriHost.Current);
            service.Enabled = true;
            s.changed += value;
        }
        remove
        {
            var s = S;
            if (s.changed is null)
                return;
            s.changed -= value;
            if (s.changed is not { Count: > 0 } && Instance is { } service)
                service.Enabled = false;
        }
    }

    /// <summary>Whether the screen was last seen in landscape (the service is made when needed).</summary>
    public static bool IsLandscape() => (Instance ?? CheckAgent(ZendriHost.Current)).landscape;

    /// <summary>Whether the screen is in landscape now.</summary>
    public static bool CheckLandscapeOrientation() =>
        ZendriHost.Current.Application.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    /// <inheritdoc />
    protected override void OnServiceAwake()
    {
        state = ZendriHost.State<State>(Host);
        landscape = CheckLandscapeOrientation();
        Enabled = state.changed is { Count: > 0 };
    }

    // Kept for the per-frame check: a host look-up each frame would allocate.
    private State? state;

    /// <inheritdoc />
    protected override void Update()
    {
        var s = state!;
        if (s.changed is null)
            return;
        bool now = Host.Application.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        if (now == landscape)
            return;
        landscape = now;
        s.changed.Invoke();
    }
}
