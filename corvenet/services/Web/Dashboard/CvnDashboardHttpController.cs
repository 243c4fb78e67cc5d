using Corvenet.Core;
using Corvenet.Services.Analytics;
using Corvenet.Services.Web.Http;
using Microsoft.AspNetCore.Http;
using Scalo.Engine.Rendering;

namespace Corvenet.Services.Web.Dashboard;

/// <summary>
/// The dashboard's web pages: GET "dashboard", the browser application assembled from text templates, and the JSON
/// views of the latest reports it reads: "get-system-info", "get-server-info" and "get-modules-info".
/// The page is assembled from the unchanged templates at every listener start, so a restart never loses it.
/// </summary>
public class CvnDashboardHttpController : HttpController
{
    /// <summary>In a component's script: where its HTML goes.</summary>
    public const string VUE_COMPONENT_TEMPLATE = "#vueComponentTemplate";

    /// <summary>In the page: where the finished application script goes.</summary>
    public const string JS_OUTPUT = "#jsOutput";

    /// <summary>In the page: the toolkit's name.</summary>
    public const string CVN_TITLE = "#cvnTitle";

    /// <summary>In the page: the toolkit's version.</summary>
    public const string CVN_VERSION = "#cvnVersion";

    /// <summary>In the page: the logo as a data URL.</summary>
    public const string CVN_LOGO = "#cvnLogo";

    private const string GenericFailure = "Internal server error";

    /// <summary>The store of the latest reports.</summary>
    public DashboardModule? dashboardModule;

    /// <summary>The page template.</summary>
    public string appHtmlFile = DashboardAssets.PageTemplate;

    /// <summary>The application script template.</summary>
    public string appVueFile = DashboardAssets.ScriptTemplate;

    /// <summary>The application's components, the first of each name counting.</summary>
    public List<CvnDashboardComponent> appComponents = DashboardAssets.Components();

    /// <summary>The logo shown on the page.</summary>
    public Texture? logoImage = DashboardAssets.Logo();

    /// <summary>The finished page; empty before <see cref="Initialize"/> and after <see cref="Dispose"/>.</summary>
    protected string appHtml = string.Empty;

    /// <summary>The finished application script.</summary>
    protected string appVue = string.Empty;

    /// <summary>Each component's finished code by name, in the order first met.</summary>
    protected readonly List<KeyValuePair<string, string>> components = [];

    /// <summary>The logo as PNG bytes.</summary>
    protected byte[] logoRawData = [];

    /// <summary>The finished page served now.</summary>
    public string Page => Volatile.Read(ref appHtml);

    /// <inheritdoc />
    public override void Initialize(HttpServerModule server)
    {
        base.Initialize(server);
        Prepare();
        server.RegisterHttpGetRequestHandler("dashboard", DashboardAsync, UseCredentials);
        server.RegisterHttpGetRequestHandler("get-system-info", SystemInfoAsync, UseCredentials);
        server.RegisterHttpGetRequestHandler("get-server-info", ServerInfoAsync, UseCredentials);
        server.RegisterHttpGetRequestHandler("get-modules-info", ModulesInfoAsync, UseCredentials);
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        logoRawData = [];
        components.Clear();
        Volatile.Write(ref appHtml, string.Empty);
        appVue = string.Empty;
        base.Dispose();
    }

    /// <summary><paramref name="result"/> is <paramref name="target"/> with every <paramref name="place"/> replaced by <paramref name="source"/>.</summary>
    public static void Inject(string source, string target, string place, out string result) =>
        result = string.IsNullOrEmpty(place) ? target : target.Replace(place, source, StringComparison.Ordinal);

    /// <summary>{source id: system report, ...}, or null without a source.</summary>
    public string SystemInfoJson() => ReportsJson(Store.SystemInfo);

    /// <summary>{source id: server report, ...}, or null without a source.</summary>
    public string ServerInfoJson() => ReportsJson(Store.ServerInfo);

    private static string ReportsJson<TReport>(System.Collections.Concurrent.ConcurrentDictionary<string, TReport> store)
        where TReport : SerializablePacket
    {
        if (store.IsEmpty)
            return "null";
        var json = CvnJson.EmptyObject;
        foreach (var (id, report) in store)
            json.AddField(id, report.ToJson());
        return json.Print(false);
    }

    /// <summary>{source id: [each module report's data], ...}; a source without module reports has null; null without a source.</summary>
    public string ModulesInfoJson()
    {
        var store = Store.ModulesInfo;
        if (store.IsEmpty)
            return "null";
        var json = CvnJson.EmptyObject;
        foreach (var (id, reports) in store)
        {
            CvnJson value;
            lock (reports)
            {
                if (reports.Count == 0)
                {
                    value = CvnJson.NullObject;
                }
                else
                {
                    value = CvnJson.EmptyArray;
                    foreach (var report in reports)
                        value.Add(report.Data);
                }
            }
            json.AddField(id, value);
        }
        return json.Print(false);
    }

    private DashboardModule Store =>
        dashboardModule ?? throw new InvalidOperationException("The dashboard controller has no dashboard module");

    /// <summary>
    /// The finished page and application script from templates: each component's code (its script with its HTML in
    /// place of "#vueComponentTemplate"; the first component of a name counts) replaces every occurrence of its name in
    /// the script; the script then replaces "#jsOutput" in the page, followed by the title, version and logo.
    /// </summary>
    public static (string Page, string Script) Assemble(string pageTemplate, string scriptTemplate,
        IEnumerable<CvnDashboardComponent?> components, byte[] logoPng)
    {
        var codes = FinishComponents(components);
        var script = scriptTemplate ?? string.Empty;
        foreach (var (name, code) in codes)
            Inject(code, script, name, out script);
        Inject(script, pageTemplate ?? string.Empty, JS_OUTPUT, out var page);
        Inject(Cvn.Name, page, CVN_TITLE, out page);
        Inject(Cvn.Version, page, CVN_VERSION, out page);
        Inject("data:image/png;base64," + Convert.ToBase64String(logoPng ?? []), page, CVN_LOGO, out page);
        return (page, script);
    }

    private static List<KeyValuePair<string, string>> FinishComponents(IEnumerable<CvnDashboardComponent?> components)
    {
        var codes = new List<KeyValuePair<string, string>>();
        foreach (var component in components ?? [])
        {
            if (component == null || string.IsNullOrEmpty(component.name) || codes.Exists(c => c.Key == component.name))
                continue;
            Inject(component.htmlTemplate ?? string.Empty, component.vueScript ?? string.Empty, VUE_COMPONENT_TEMPLATE, out var code);
            codes.Add(new(component.name, code));
        }
        return codes;
    }

    private void Prepare()
    {
        components.Clear();
        components.AddRange(FinishComponents(appComponents));
        logoRawData = logoImage?.EncodeToPng() ?? [];
        var (page, script) = Assemble(appHtmlFile, appVueFile, appComponents, logoRawData);
        appVue = script;
        Volatile.Write(ref appHtml, page);
    }

    private Task DashboardAsync(HttpRequest request, HttpResponse response) =>
        Answer(response, "text/html", () =>
        {
            var page = Page;
            return page.Length > 0 ? page : throw new InvalidOperationException("The dashboard page has no template");
        });

    private Task SystemInfoAsync(HttpRequest request, HttpResponse response) => Answer(response, "application/json", SystemInfoJson);

    private Task ServerInfoAsync(HttpRequest request, HttpResponse response) => Answer(response, "application/json", ServerInfoJson);

    private Task ModulesInfoAsync(HttpRequest request, HttpResponse response) => Answer(response, "application/json", ModulesInfoJson);

    // A failure answers 500 with a generic text; what went wrong goes to the log, not to whoever asked.
    private Task Answer(HttpResponse response, string contentType, Func<string> body)
    {
        string text;
        try
        {
            text = body();
        }
        catch (Exception e)
        {
            logger.Error("Dashboard answer failed: " + e);
            return HttpServerModule.WriteAsync(response, StatusCodes.Status500InternalServerError, contentType, GenericFailure);
        }
        return HttpServerModule.WriteAsync(response, StatusCodes.Status200OK, contentType, text);
    }
}
