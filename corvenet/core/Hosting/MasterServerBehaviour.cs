namespace Corvenet.Core;

/// <summary>
/// The master server's host: one per process, kept across scene loads, listening on "-cvnMasterIp" and
/// "-cvnMasterPort" from the end of its first frame. A start that fails quits the process with exit code 1.
/// </summary>
public class MasterServerBehaviour : SingleServerBehaviour<MasterServerBehaviour>
{
    /// <summary>Raised on the main thread when the master has started.</summary>
    public static event Action<MasterServerBehaviour>? OnMasterStartedEvent;

    /// <summary>Raised on the main thread when the master has stopped.</summary>
    public static event Action<MasterServerBehaviour>? OnMasterStoppedEvent;

    /// <inheritdoc />
    protected override string AddressSwitch => Cvn.Args.Names.MasterIp;

    /// <inheritdoc />
    protected override string PortSwitch => Cvn.Args.Names.MasterPort;

    /// <inheritdoc />
    protected override void RaiseStarted() => HostEvents.Raise(OnMasterStartedEvent, this, logger, nameof(OnMasterStartedEvent));

    /// <inheritdoc />
    protected override void RaiseStopped() => HostEvents.Raise(OnMasterStoppedEvent, this, logger, nameof(OnMasterStoppedEvent));
}
