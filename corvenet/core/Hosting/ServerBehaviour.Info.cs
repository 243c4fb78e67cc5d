/*
 * Builds two snapshots of a host's state, a flat properties map and a JSON object that also
 * carries traffic totals and each module's report. Both read the live counters and settings one by
 * one without a lock, so figures may disagree slightly while peers come and go. Neither changes
 * the host.
 */
namespace Corvenet.Core;

public partial class ServerBehaviour
{
    /// <summary>The host's state for dashboards, as a properties map. The certificate password is always masked.</summary>
    public virtual CvnProperties Info()
    {
        var info = new CvnProperties();
        info.Set("Initialized modules", modules.InitializedCount);
        info.Set("Unitialized modules", modules.Count - modules.InitializedCount);
        info.Set("Active clients", PeersCount);
        // Counted within the active figure, not beside it: with 10 admitted peers of which 2 lost
        // their connection, this gives 10 active and 2 inactive until the tick drops those 2.
        info.Set("Inactive clients", currentInactivePeersCount);
        info.Set("Unauthenticated clients", unauthenticatedPeers.Count);
        info.Set("Total clients", TotalPeersCount);
        info.Set("Highest clients", HighestPeersCount);
        info.Set("Peers accepted", TotalPeersCount);
        // Counts failed access checks and peers refused by the limit at admission; those turned
        // away on connecting or timed out unchecked are not included.
        info.Set("Peers rejected", RejectedPeersCount);
        info.Set("Use SSL", useSecure);
        info.Set("Certificate Path", certificatePath);
        info.Set("Certificate Password", MaskedPassword);
        info.Set("Service", service);
        info.Set("Local Ip", serverIp);
        info.Set("Public Ip", serverIp);
        // After a start on port 0 this is the bound port, since StartServer writes it back.
        info.Set("Port", serverPort);
        return info;
    }

    /// <summary>The host's state as JSON, with each module's own JSON; a failure while building it lands in "error".</summary>
    public virtual CvnJson JsonInfo()
    {
        var json = CvnJson.EmptyObject;
        try
        {
            json.AddField("initializedModules", modules.InitializedCount);
            json.AddField("unitializedModules", modules.Count - modules.InitializedCount);
            json.AddField("activeClients", PeersCount);
            json.AddField("inactiveClients", currentInactivePeersCount);
            json.AddField("unauthenticatedPeers", unauthenticatedPeers.Count);
            json.AddField("totalClients", TotalPeersCount);
            json.AddField("highestClients", HighestPeersCount);
            json.AddField("peersAccepted", TotalPeersCount);
            json.AddField("peersRejected", RejectedPeersCount);
            json.AddField("useSecure", useSecure);
            json.AddField("certificatePath", certificatePath);
            json.AddField("certificatePassword", MaskedPassword);
            json.AddField("service", service);
            json.AddField("localIp", serverIp);
            json.AddField("publicIp", serverIp);
            json.AddField("port", serverPort);
            json.AddField("incomingTraffic", Cvn.TrafficStatistics.TotalReceived);
            json.AddField("outgoingTraffic", Cvn.TrafficStatistics.TotalSent);
            var list = CvnJson.EmptyArray;
            foreach (var module in modules.All)
                list.Add(module.JsonInfo());
            // Added only after the loop, so a module that throws leaves out the whole list, while
            // the fields set earlier stay beside "error".
            json.AddField("modules", list);
        }
        catch (Exception e)
        {
            json.AddField("error", e.ToString());
        }
        return json;
    }
}
