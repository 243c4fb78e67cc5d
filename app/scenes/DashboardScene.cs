using Corvenet.Services.Analytics;
using Corvenet.Services.Web.Dashboard;
using Corvenet.Services.Web.Http;
using Scalo.Engine;

namespace Scalo.App;

/// <summary>
/// The dashboard server's scene: its host on "-cvnDashboardIp":"-cvnDashboardPort" (127.0.0.1:5000 by default), the
/// dashboard module that keeps each reporting server's latest reports, and the web module ("-cvnWebAddress",
/// "-cvnWebPort") with the dashboard page at "/dashboard" behind "-cvnWebServerUsername" and "-cvnWebServerPassword".
/// Servers report to it when started with "-cvnDashboardIp" or "-cvnDashboardPort" and the permission key.
/// </summary>
public static class DashboardScene
{
    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Dashboard");
        root.AddComponent(new RoleBanner { Role = "Dashboard server" });

        var host = new GameObject("Dashboard server host");
        var server = host.AddComponent(new DashboardServerBehaviour { serverIp = "127.0.0.1" });
        // Reporting servers are servers: they present the permission key before they may join.
        MasterRooms.ConfigurePermissions(server);
        var module = new GameObject("Dashboard module", host.Transform).AddComponent(new DashboardModule());

        var web = new GameObject("Web server", host.Transform);
        web.AddComponent(new HttpServerModule());
        new GameObject("Dashboard page", web.Transform).AddComponent(new CvnDashboardHttpController { dashboardModule = module });
    }
}
