using Corvenet.Core;
using Corvenet.Views.Demos.Custom;
using Scalo.Engine;

namespace Scalo.App.Demos;

/// <summary>
/// "DemoCustomServer": the custom demo's server host, without a window. It listens on "-cvnMasterIp" (127.0.0.1)
/// and "-cvnMasterPort" (5000), where the custom client's connector looks, and answers the demo's two op codes.
/// </summary>
public static class DemoCustomServerScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "DemoCustomServer";

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Demo custom server");
        root.AddComponent(new RoleBanner { Role = "Demo custom server" });
        var args = Cvn.Args;
        new GameObject("Custom server").AddComponent(new CustomServer
        {
            serverIp = args.AsString(args.Names.MasterIp, "127.0.0.1"),
            serverPort = args.AsInt(args.Names.MasterPort, 5000),
        });
    }
}
