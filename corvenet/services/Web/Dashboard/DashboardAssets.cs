using System.Text;
using Corvenet.Services.Web.Http;
using Scalo.Engine.Rendering;

namespace Corvenet.Services.Web.Dashboard;

/// <summary>The dashboard application that ships with the toolkit: page, script, two components and the logo.</summary>
public static class DashboardAssets
{
    /// <summary>The page template.</summary>
    public static string PageTemplate => Text("dashboard.html");

    /// <summary>The application script template.</summary>
    public static string ScriptTemplate => Text("app.js");

    /// <summary>The logo.</summary>
    public static Texture Logo() => Texture.LoadPng(HttpServerModule.ReadAsset(Name("logo.png")), "dashboard-logo");

    /// <summary>The components the application script names.</summary>
    public static List<CvnDashboardComponent> Components() =>
    [
        Component("__CvnSourceCard__", "source-card"),
        Component("__CvnModuleList__", "module-list"),
    ];

    private static CvnDashboardComponent Component(string name, string file) => new()
    {
        name = name,
        htmlTemplate = Text(file + ".html"),
        vueScript = Text(file + ".js"),
    };

    private static string Text(string file) => Encoding.UTF8.GetString(HttpServerModule.ReadAsset(Name(file)));

    private static string Name(string file) => "Corvenet.Web.Dashboard." + file;
}
