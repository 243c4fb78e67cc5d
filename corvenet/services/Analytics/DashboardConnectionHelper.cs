using Corvenet.Core;

namespace Corvenet.Services.Analytics;

/// <summary>
/// The reporting server's connection to the dashboard server, on a client socket of its own (not the facade's
/// connection). Its address and port come from "-cvnDashboardIp" and "-cvnDashboardPort". Main thread.
/// </summary>
public class DashboardConnectionHelper : ConnectionHelper<DashboardConnectionHelper>
{
    /// <summary>"-cvnDashboardIp".</summary>
    public const string AddressSwitch = "-cvnDashboardIp";

    /// <summary>"-cvnDashboardPort".</summary>
    public const string PortSwitch = "-cvnDashboardPort";

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (isNowDestroying)
            return;
        serverIp = Cvn.Args.AsString(AddressSwitch, serverIp);
        serverPort = Cvn.Args.AsInt(PortSwitch, serverPort);
    }

    /// <inheritdoc />
    protected override IClientSocket ConnectionFactory() => Cvn.Create.ClientSocket();
}
