/*
 * Checks the dashboard controller at two levels: Assemble called directly on small templates, and
 * HTTP requests against a running web module. For the second, Site builds a minimal master with
 * the controller and, unless told otherwise, a dashboard module whose stores supply the JSON
 * views. Tests write to those stores on the stack's loop, then read the result through the web
 * server with the operator's pair.
 */
using Corvenet.Core;
using Corvenet.Services.Analytics;
using Corvenet.Services.Web.Dashboard;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Web;

/// <summary>
/// The dashboard's page and JSON views: the template assembly as a table of cases, and a real in-process web module
/// on loopback serving the shipped application over a dashboard module whose stores the tests fill.
/// </summary>
[Collection(StackCollection.Name)]
public sealed class DashboardPagesTests
{
    /// <summary>
    /// A small but real PNG. The expected page encodes the same bytes, so the row with the logo
    /// does not depend on the shipped image.
    /// </summary>
    private static readonly byte[] Logo = new Texture(2, 2, new Color(1f, 0f, 0f, 1f)).EncodeToPng();

    /// <summary>
    /// Each row holds the page template, the script template, the components and the expected page.
    /// In the second row, "&lt;b&gt;" first fills the placeholder in the component's own script,
    /// giving f(`&lt;b&gt;`); that code replaces both A's, and the finished script takes the place
    /// of "#jsOutput".
    /// </summary>
    public static TheoryData<string, string, CvnDashboardComponent[], string> Pages => new()
    {
        // The title twice, both replaced; a page without "#jsOutput" goes out without the script.
        { "<h1>#cvnTitle</h1><p>#cvnTitle #cvnVersion</p>", "alert(1)", [], $"<h1>{Cvn.Name}</h1><p>{Cvn.Name} {Cvn.Version}</p>" },
        // A component's name used twice in the script: both replaced by its code, its HTML in the template's place.
        { "<script>#jsOutput</script>", "A; x(); A;", [Part("A", "<b>", "f(`#vueComponentTemplate`)")], "<script>f(`<b>`); x(); f(`<b>`);</script>" },
        // Two components of one name: the first counts.
        { "#jsOutput", "[N]", [Part("N", "1", "#vueComponentTemplate"), Part("N", "2", "#vueComponentTemplate")], "[1]" },
        // Placeholders of the page inside the script are filled too: the script goes in first.
        { "#jsOutput", "t='#cvnTitle'", [], $"t='{Cvn.Name}'" },
        { "<img src=\"#cvnLogo\">", "", [], "<img src=\"data:image/png;base64," + Convert.ToBase64String(Logo) + "\">" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Pages_are_assembled_from_their_templates(string page, string script, CvnDashboardComponent[] parts, string expected) =>
        Assert.Equal(expected, CvnDashboardHttpController.Assemble(page, script, parts, Logo).Page);

    [Fact]
    public void The_json_views_answer_null_without_a_source_and_one_field_per_source_with_reports()
    {
        // No fill is given, so the stores start empty and each view must answer with JSON null,
        // not with an empty object or an error.
        using var site = new Site();
        foreach (var path in new[] { "/get-system-info", "/get-server-info", "/get-modules-info" })
        {
            var (status, body, response) = site.Web.Get(path, withCredentials: true);
            Assert.Equal(200, status);
            Assert.Equal("null", body);
            Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
            // The same path without the pair is refused, so the 200 above depends on the login.
            Assert.Equal(401, site.Web.Get(path).Status);
        }

        site.Web.Stack.OnLoop(() =>
        {
            foreach (var id in new[] { "one", "two" })
            {
                site.Module.SystemInfo[id] = new SystemInfoPacket { Id = id, CpuCount = 8, Os = "Linux" };
                // The password and key are set only so that their absence from the answer can be
                // checked below.
                site.Module.ServerInfo[id] = new ServerInfoPacket { Id = id, Port = "5000", CertificatePassword = "leak-me", ApplicationKey = "leak-key" };
                site.Module.ModulesInfo[id] = [.. Enumerable.Range(1, 3).Select(n => new ModuleInfoPacket { Id = id, Module = "M" + n, Data = new CvnJson($$"""{"name":"M{{n}}"}""") })];
            }
            // A source that is known but has no reports: it keeps its field, with null as the
            // value.
            site.Module.ModulesInfo["quiet"] = [];
        });
        var modules = new CvnJson(site.Web.Get("/get-modules-info", withCredentials: true).Body);
        // The three fields are the sources "one", "two" and "quiet"; the count of 3 for "two"
        // below is its module reports.
        Assert.Equal(3, modules.Count);
        Assert.Equal(["M1", "M2", "M3"], modules["one"]!.Values.Select(m => m["name"]!.StringValue));
        Assert.Equal(3, modules["two"]!.Count);
        Assert.True(modules["quiet"]!.IsNull);

        var systems = new CvnJson(site.Web.Get("/get-system-info", withCredentials: true).Body);
        Assert.Equal(8, systems["one"]!["cpuCount"]!.IntValue);
        var servers = site.Web.Get("/get-server-info", withCredentials: true).Body;
        Assert.Equal("5000", new CvnJson(servers)["two"]!["port"]!.StringValue);
        // Searching the raw body finds a leaked value under any field name.
        Assert.DoesNotContain("leak-me", servers);
        Assert.DoesNotContain("leak-key", servers);
    }

    [Fact]
    public async Task A_restart_before_the_first_request_still_serves_the_components_and_the_logo()
    {
        using var site = new Site();
        // Listens a second time before any page has been requested, so the components and logo
        // must survive a restart that comes before their first use.
        site.Web.Stack.OnLoop(() => site.Web.Web.Listen());
        Assert.True(Wait.Until(() => site.Web.Stack.OnLoop(() => site.Web.Web.ListeningPort) > 0, ServicesStack.Limit));
        var port = site.Web.Stack.OnLoop(() => site.Web.Web.ListeningPort);
        // The client in WebMaster keeps the port it read at startup, and the new listener may have
        // another, so this test needs its own client.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        using var request = new HttpRequestMessage(System.Net.Http.HttpMethod.Get, "/dashboard");
        request.Headers.Authorization = WebMaster.Basic(WebMaster.User, WebMaster.Secret);
        var response = await http.SendAsync(request);
        var page = await response.Content.ReadAsStringAsync();
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Contains("components.sourceCard = ", page);
        Assert.Contains("components.moduleList = ", page);
        Assert.DoesNotContain("__Cvn", page);
        // A placeholder left in the page would mean that a step of the assembly had been skipped.
        Assert.DoesNotContain("#vueComponentTemplate", page);
        Assert.DoesNotContain("#jsOutput", page);
        // The pattern asks for at least one Base64 character, so a data URL with nothing after the
        // comma does not match.
        var logo = System.Text.RegularExpressions.Regex.Match(page, "data:image/png;base64,([A-Za-z0-9+/=]+)");
        Assert.True(logo.Success, "the logo's data URL is empty");
        Assert.Equal(48, Texture.LoadPng(Convert.FromBase64String(logo.Groups[1].Value)).Width);
    }

    [Fact]
    public void Without_a_dashboard_module_the_answers_are_500_with_a_generic_body()
    {
        // The controller is present but its dashboardModule is null. The reply is a fixed text
        // that tells the caller nothing about the cause.
        using var site = new Site(withModule: false);
        foreach (var path in new[] { "/get-system-info", "/get-modules-info" })
        {
            var (status, body, _) = site.Web.Get(path, withCredentials: true);
            Assert.Equal(500, status);
            Assert.Equal("Internal server error", body);
        }
    }

    private static CvnDashboardComponent Part(string name, string html, string script) =>
        new() { name = name, htmlTemplate = html, vueScript = script };

    /// <summary>A minimal master with a dashboard module and the dashboard controller under its web module.</summary>
    internal sealed class Site : IDisposable
    {
        public Site(bool withModule = true, Action<DashboardModule>? fill = null)
        {
            // Stays null when withModule is false, and the controller is then given that null.
            DashboardModule? module = null;
            Web = new WebMaster(minimal: true, extend: (web, _) =>
            {
                // The parent of the web server's object is the root, so the module stands beside
                // the web server while the controller goes under it.
                if (withModule)
                    module = new GameObject("Dashboard", web.Transform.Parent).AddComponent(new DashboardModule());
                new GameObject("Dashboard page", web.Transform).AddComponent(new CvnDashboardHttpController { dashboardModule = module });
            });
            // Null in fact when withModule is false, so such a test must not use Module or pass a
            // fill that does.
            Module = module!;
            // Runs after the web server is up and before the constructor returns, so the stores
            // are full by a test's first request.
            if (fill != null)
                Web.Stack.OnLoop(() => fill(Module));
        }

        public WebMaster Web { get; }

        public DashboardModule Module { get; }

        /// <summary>
        /// WebMaster owns the HTTP client and the stack, so disposing it is enough.
        /// </summary>
        public void Dispose() => Web.Dispose();
    }
}
