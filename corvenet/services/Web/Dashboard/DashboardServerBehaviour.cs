using Corvenet.Core;

namespace Corvenet.Services.Web.Dashboard;

/// <summary>
/// The dashboard server's host: one per process, kept across scene loads, listening on "-cvnDashboardIp" and
/// "-cvnDashboardPort" from the end of its first frame. Reporting servers connect to it; its dashboard module keeps
/// their latest reports and the web module's dashboard controller shows them. A start that fails quits the process
/// with exit code 1.
/// </summary>
public class DashboardServerBehaviour : SingleServerBehaviour<DashboardServerBehaviour>
{
    /// <summary>Raised on the main thread when the dashboard server has started.</summary>
    public static event Action<DashboardServerBehaviour>? OnDashboardStartedEvent;

    /// <summary>Raised on the main thread when the dashboard server has stopped.</summary>
    public static event Action<DashboardServerBehaviour>? OnDashboardStoppedEvent;

    /// <inheritdoc />
    protected override string AddressSwitch => Cvn.Args.Names.DashboardIp;

    /// <inheritdoc />
    protected override string PortSwitch => Cvn.Args.Names.DashboardPort;

    /// <inheritdoc />
    protected override void RaiseStarted() => HostEvents.Raise(OnDashboardStartedEvent, this, logger, nameof(OnDashboardStartedEvent));

    /// <inheritdoc />
    protected override void RaiseStopped() => HostEvents.Raise(OnDashboardStoppedEvent, this, logger, nameof(OnDashboardStoppedEvent));
}
