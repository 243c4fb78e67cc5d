namespace Corvenet.Core;

/// <summary>The connector of the client's master connection; "-cvnMasterIp" and "-cvnMasterPort" override its address.</summary>
public class ClientToMasterConnector : ConnectionHelper<ClientToMasterConnector>
{
    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (isNowDestroying)
            return;
        var args = Cvn.Args;
        serverIp = args.AsString(args.Names.MasterIp, serverIp);
        serverPort = args.AsInt(args.Names.MasterPort, serverPort);
    }
}
