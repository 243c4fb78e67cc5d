using Corvenet.Views.Demos.Web;
using Scalo.Engine;

namespace Scalo.App.Demos;

/// <summary>
/// "DemoWebService": the demos' web stand-in, without a window. Listens on 127.0.0.1 at "-cvnDemoWebPort" (8443;
/// 0 picks a free port), writes its certificate to "-cvnDemoWebCertFile" (the data folder's demo-web-cert.pem) and
/// logs both; the bot's token comes from the environment variable SCALO_DEMO_BOT_TOKEN.
/// </summary>
public static class DemoWebServiceScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "DemoWebService";

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Demo web service");
        root.AddComponent(new RoleBanner { Role = "Demo web service" });
        root.AddComponent(new DemoWebService());
    }
}
