/*
 * Starts a WebMaster per test, fetches /info and /info-json over HTTP and compares them with what
 * the running server holds. The HTML page is parsed as XML and queried by XPath, so the tests
 * depend on its table layout and column classes. For the main test, MarkupModule supplies markup
 * as data, and PublicIpStub supplies the address and counts the lookups. The other tests cover a
 * lookup that is absent or down, an empty module list and a notice that cannot be sent.
 */
using System.Net;
using System.Xml.Linq;
using System.Xml.XPath;
using Corvenet.Core;
using Corvenet.Services.Notifications;
using Scalo.Engine;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Web;

/// <summary>A module whose description holds markup, to show that pages put it in as text.</summary>
internal sealed class MarkupModule : BaseServerModule
{
    /// <summary>
    /// The key would be a script element if it were written raw, and the value starts with a quote
    /// and bracket to break out of an attribute as well as out of text.
    /// </summary>
    public const string Key = "<script>window.__x=1</script>";
    public const string Value = "\"><img src=x onerror=\"window.__x=2\">";

    public override void Initialize(IServer server)
    {
    }

    public override CvnProperties Info()
    {
        // Adds to the base properties instead of replacing them, so the module still carries the
        // name the pages list it under.
        var info = base.Info();
        info.Set(Key, Value);
        return info;
    }
}

/// <summary>The public-IP lookup's stand-in on loopback: GET /ip answers a documentation address.</summary>
internal sealed class PublicIpStub : IDisposable
{
    public const string Address = "203.0.113.7";
    private readonly HttpListener _listener = new();

    public PublicIpStub()
    {
        var port = LoopbackPort.Free();
        BaseAddress = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseAddress);
        // Has to come before ServeAsync, whose loop tests IsListening first and would end at once
        // on a listener that has not started.
        _listener.Start();
        _ = ServeAsync();
    }

    public string BaseAddress { get; }

    /// <summary>
    /// A field, not a property, because Interlocked.Increment needs a reference to it. Requests for
    /// other paths count too, so a stray lookup would show.
    /// </summary>
    public int Requests;

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                // Closing the listener makes the pending GetContextAsync throw. Returning here
                // lets the loop, which nobody awaits, finish without an unobserved exception.
                return;
            }
            Interlocked.Increment(ref Requests);
            // The body ends in a line feed, but the test expects the bare address in the page, so
            // the lookup has to trim what it receives.
            var bytes = System.Text.Encoding.UTF8.GetBytes(context.Request.Url!.AbsolutePath == "/ip" ? Address + "\n" : "");
            context.Response.StatusCode = context.Request.Url.AbsolutePath == "/ip" ? 200 : 404;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}

[Collection(StackCollection.Name)]
public sealed class InfoPageTests
{
    [Fact]
    public void The_info_pages_list_the_three_modules_in_order_with_the_looked_up_address_and_markup_as_text()
    {
        using var stub = new PublicIpStub();
        using var web = new WebMaster(minimal: true, publicIpEndpoint: stub.BaseAddress,
            extend: (root, _) => new GameObject("Markup", root.Transform).AddComponent(new MarkupModule()));
        var order = web.Stack.OnLoop(() => web.Stack.Master!.GetInitializedModules().Select(m => m.GetType().Name).ToArray());
        // The three modules of the minimal master plus the MarkupModule added through extend.
        Assert.Equal(4, order.Length);

        var (status, json, response) = web.Get("/info-json", withCredentials: true);
        Assert.Equal(200, status);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("*", response.Headers.GetValues("Access-Control-Allow-Origin").Single());
        Assert.Equal("*", response.Headers.GetValues("Access-Control-Allow-Methods").Single());
        var modules = new CvnJson(json).GetField("modules")!;
        Assert.Equal(order, modules.Values.Select(m => m.GetField("name")!.StringValue).ToArray());
        Assert.DoesNotContain(WebMaster.Secret, json);

        var page = web.Get("/info", withCredentials: true);
        Assert.Equal(200, page.Status);
        var html = WebMaster.Parse(page.Body);
        // Child steps only, so rows of the property tables nested inside the cells are not
        // counted. In each row the th holds a number from 1 and the first td the module's type
        // name.
        var rows = html.XPathSelectElements("//div[@class='col-md-8']/table/tbody/tr").ToArray();
        Assert.Equal(["1", "2", "3", "4"], rows.Select(r => r.Element("th")!.Value));
        Assert.Equal(order, rows.Select(r => r.Elements("td").First().Value));
        Assert.Equal(PublicIpStub.Address, ServerInfo(html)["Public Ip"]);
        // Holds the row count of the first side table, so adding or removing a row there means
        // changing this number.
        Assert.Equal(17, html.XPathSelectElements("//div[@class='col-md-4']/table[1]/tbody/tr").Count());
        Assert.DoesNotContain(WebMaster.Secret, page.Body);

        // The markup module's key and value are cells' text; no element came from them.
        var markupRow = rows.Single(r => r.Elements("td").First().Value == nameof(MarkupModule));
        // The parser has already decoded the entities, so the comparison is with the raw key. Had
        // the key been written as markup, no th would have this text and Single would throw.
        var nested = markupRow.XPathSelectElements(".//table/tbody/tr").Single(r => r.Element("th")!.Value == MarkupModule.Key);
        Assert.Equal(MarkupModule.Value, nested.Element("td")!.Value);
        Assert.Empty(html.Descendants("img"));
        // The one script allowed is the page's own; a second would have come from the module's
        // key.
        Assert.Single(html.Descendants("script"));

        // Asked once for the process, whatever the number of pages.
        web.Get("/info", withCredentials: true);
        Assert.Equal(1, stub.Requests);
    }

    [Fact]
    public void Without_a_lookup_endpoint_or_with_it_down_the_public_address_stays_empty()
    {
        // Two ways to have no address: no endpoint at all, and a free port where nothing listens,
        // so the connection is refused. Neither may keep the page from answering 200.
        foreach (var endpoint in new[] { "", "http://127.0.0.1:" + LoopbackPort.Free() + "/" })
        {
            using var web = new WebMaster(minimal: true, publicIpEndpoint: endpoint);
            var page = web.Get("/info", withCredentials: true);
            Assert.Equal(200, page.Status);
            Assert.Equal("", ServerInfo(WebMaster.Parse(page.Body))["Public Ip"]);
        }
    }

    [Fact]
    public void Without_initialized_modules_the_json_lists_none()
    {
        using var web = new WebMaster(minimal: true);
        // Removes the server the page reads its modules from; the answer must be an empty array,
        // not an error.
        web.Stack.OnLoop(() => web.Info.MasterServer = null);
        Assert.Equal("{\"modules\":[]}", web.Get("/info-json", withCredentials: true).Body);
    }

    [Fact]
    public void A_notice_fails_with_500_when_the_notification_module_has_no_accounts_module()
    {
        using var web = new WebMaster(minimal: true);
        var (status, body) = web.Notice("{\"message\":\"hi\"}");
        Assert.Equal(500, status);
        Assert.Equal("{\"error\":\"" + NotificationModule.NoAuthModuleText + "\"}", body);
    }

    /// <summary>
    /// Reads the second table of the side column as name and value. ToDictionary throws on a
    /// repeated name, so a duplicate row fails the test.
    /// </summary>
    private static Dictionary<string, string> ServerInfo(XDocument html) =>
        html.XPathSelectElements("//div[@class='col-md-4']/table[2]/tbody/tr")
            .ToDictionary(r => r.Element("th")!.Value, r => r.Element("td")!.Value);
}
