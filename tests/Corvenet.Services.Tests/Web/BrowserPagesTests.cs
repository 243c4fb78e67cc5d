/*
 * Loads the web module's pages and the dashboard in a headless browser and checks what the browser
 * made of them: computed styles, script results, visible text and element counts. Each test starts
 * an in-process master, launches a browser on a temporary profile, and records the URLs its pages
 * request, to compare them with the server's address at the end. Markup is planted in module data
 * and reports, and must come out as text. The handler that records requests has to be attached
 * before a page navigates, or the first requests would be missed.
 */
using System.Collections.Concurrent;
using Corvenet.Core;
using Corvenet.Services.Analytics;
using PuppeteerSharp;
using Scalo.Engine;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Web;

/// <summary>
/// The pages in Debian's chromium, headless, driven over its DevTools protocol: styled by the stylesheet the module
/// serves (it passed its integrity check), outside text shown as text, and no request leaving 127.0.0.1 (the browser
/// resolves every other name to nothing). Screenshots land in the test output's "screenshots" folder.
/// </summary>
[Collection(StackCollection.Name)]
public sealed class BrowserPagesTests
{
    [Fact]
    public async Task The_pages_render_styled_in_a_browser_and_show_module_markup_as_text()
    {
        // The planted module sits under the web server's object, and its key and value are looked
        // for on the info page further down.
        using var web = new WebMaster(extend: (root, _) => new GameObject("Markup", root.Transform).AddComponent(new MarkupModule()));
        using var profile = new TempFolder("scalo-chromium");
        var shots = HeadlessChromium.Screenshots;
        // Declared after the server and the profile folder, so it is disposed before them: the
        // browser has ended by the time its folder is released.
        await using var browser = await HeadlessChromium.LaunchAsync(profile);
        // A concurrent queue, because request events can arrive on other threads than the test's
        // own.
        var requested = new ConcurrentQueue<string>();
        var baseUrl = $"http://127.0.0.1:{web.Port}";

        async Task<IPage> Open(Credentials? credentials)
        {
            var page = await browser.NewPageAsync();
            await page.SetViewportAsync(new ViewPortOptions { Width = 1280, Height = 900 });
            page.Request += (_, e) => requested.Enqueue(e.Request.Url);
            // The pair answers the server's Basic challenge, so it must be set before the page
            // navigates.
            if (credentials != null)
                await page.AuthenticateAsync(credentials);
            return page;
        }

        // Opens a new page for each visit and holds error pages to the same checks as normal ones,
        // so the 404 and 401 pages must be styled and run the script too.
        async Task<IPage> Visit(string path, int status, string heading, Credentials? credentials = null)
        {
            var page = await Open(credentials);
            // The load event comes after the stylesheet and scripts have been fetched, so the
            // style and script checks below do not race them.
            var response = await page.GoToAsync(baseUrl + path, WaitUntilNavigation.Load);
            Assert.Equal(status, (int)response.Status);
            Assert.Contains(heading, await page.EvaluateExpressionAsync<string>("document.body.innerText"));
            // The stylesheet applied (so it loaded and passed its integrity check), and the script bundle ran.
            Assert.StartsWith("system-ui", await page.EvaluateExpressionAsync<string>("getComputedStyle(document.body).fontFamily"));
            Assert.True(await page.EvaluateExpressionAsync<bool>("typeof window.bootstrap === 'object'"), "the script bundle did not run");
            // "/" trims to nothing and becomes "index". The status in the file name keeps the two
            // visits to /info apart, as info-401.png and info-200.png.
            var name = path.Trim('/') is { Length: > 0 } trimmed ? trimmed : "index";
            await page.ScreenshotAsync(Path.Combine(shots, $"{name}-{status}.png"), new ScreenshotOptions { FullPage = true });
            return page;
        }

        var index = await Visit("/", 200, "Home Page");
        Assert.Equal("center", await index.EvaluateExpressionAsync<string>("getComputedStyle(document.querySelector('.text-center')).textAlign"));
        await Visit("/nowhere", 404, "404 Page");
        await Visit("/info", 401, "401 Unauthorized request", new Credentials { Username = WebMaster.User, Password = "wrong" });

        var info = await Visit("/info", 200, "System Info", new Credentials { Username = WebMaster.User, Password = WebMaster.Secret });
        // An image element here would mean that text from a module had been parsed as HTML.
        Assert.Equal(0, await info.EvaluateExpressionAsync<int>("document.images.length"));
        Assert.True(await info.EvaluateExpressionAsync<bool>("typeof window.__x === 'undefined'"), "a module's text ran as script");
        // Picks the cells of tables nested in another table's cell. textContent gives the text
        // after entities are decoded, so it can be compared with the raw key and value.
        var cells = await info.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('td table th, td table td')].map(c => c.textContent)");
        Assert.Contains(MarkupModule.Key, cells);
        Assert.Contains(MarkupModule.Value, cells);
        // Long values wrap inside their boxes instead of running past the page.
        Assert.True(await info.EvaluateExpressionAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), "the info page overflows sideways");

        // Assert.All passes on an empty collection, so this check has to come first.
        Assert.NotEmpty(requested);
        // The slash closes the port number: without it, a base ending in :5000 would also match a
        // URL on port 50001.
        Assert.All(requested, url => Assert.StartsWith(baseUrl + "/", url));
    }

    [Fact]
    public async Task The_dashboard_shows_each_source_and_shows_markup_in_reports_as_text()
    {
        // If this were parsed as HTML, it would add an image, set window.__x when that image
        // failed to load, and add a b element. Each of these is checked below.
        const string markup = "<img src=x onerror=\"window.__x=1\"><b>bold</b>";
        // The markup goes in as a device name, a module name, data values and a source's id, so
        // each of these places on the page is tried.
        using var site = new DashboardPagesTests.Site(fill: module =>
        {
            module.SystemInfo["master-1"] = new SystemInfoPacket { Id = "master-1", CpuCount = 8, Os = "Linux", DeviceName = markup };
            module.ServerInfo["master-1"] = new ServerInfoPacket { Id = "master-1", Port = "5000", ActiveClients = 3 };
            module.ModulesInfo["master-1"] =
            [
                new ModuleInfoPacket { Id = "master-1", Module = "ChatModule", Data = new CvnJson("""{"name":"ChatModule","channels":2}""") },
                new ModuleInfoPacket { Id = "master-1", Module = markup, Data = Named(markup) },
            ];
            // This source has module reports but no system or server report, and must still get a
            // card.
            module.ModulesInfo[markup] = [new ModuleInfoPacket { Id = markup, Module = "PingModule", Data = Named("PingModule") }];
        });
        using var profile = new TempFolder("scalo-chromium");
        await using var browser = await HeadlessChromium.LaunchAsync(profile);
        var baseUrl = $"http://127.0.0.1:{site.Web.Port}";
        var requested = new ConcurrentQueue<string>();
        var page = await browser.NewPageAsync();
        await page.SetViewportAsync(new ViewPortOptions { Width = 1280, Height = 900 });
        page.Request += (_, e) => requested.Enqueue(e.Request.Url);
        await page.AuthenticateAsync(new Credentials { Username = WebMaster.User, Password = WebMaster.Secret });
        var response = await page.GoToAsync(baseUrl + "/dashboard", WaitUntilNavigation.Load);
        Assert.Equal(200, (int)response.Status);
        // The load event is not enough here, since the cards are built by script. Two are
        // expected: "master-1", whose reports from three stores share one card, and the source
        // named by the markup.
        await page.WaitForFunctionAsync("() => document.querySelectorAll('#cvn-sources .card').length === 2",
            new WaitForFunctionOptions { Timeout = 30_000 });
        // Open every module's details so the screenshot shows the data too.
        await page.EvaluateExpressionAsync("document.querySelectorAll('details').forEach(d => d.open = true)");

        var titles = await page.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('.card-header')].map(h => h.textContent)");
        // Both sides are sorted the same way, so the order of the cards does not matter.
        Assert.Equal(new[] { "master-1", markup }.OrderBy(t => t, StringComparer.Ordinal), titles.OrderBy(t => t, StringComparer.Ordinal));
        var summaries = await page.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('summary')].map(s => s.textContent)");
        Assert.Contains(markup, summaries);
        Assert.Contains("ChatModule", summaries);
        // innerText holds rendered text only, unlike the textContent read above, so this shows
        // that the markup can be read on the page.
        Assert.Contains(markup, await page.EvaluateExpressionAsync<string>("document.body.innerText"));
        // Only the logo is an image, it loaded, and nothing of the reports ran or became an element.
        Assert.Equal(1, await page.EvaluateExpressionAsync<int>("document.images.length"));
        // naturalWidth is 0 for an image that failed to load, so a width of 48 shows that the logo
        // was decoded.
        Assert.Equal(48, await page.EvaluateExpressionAsync<int>("document.images[0].naturalWidth"));
        Assert.Equal(0, await page.EvaluateExpressionAsync<int>("document.querySelectorAll('#cvn-sources b').length"));
        Assert.True(await page.EvaluateExpressionAsync<bool>("typeof window.__x === 'undefined'"), "a report's text ran as script");
        Assert.StartsWith("system-ui", await page.EvaluateExpressionAsync<string>("getComputedStyle(document.body).fontFamily"));
        Assert.True(await page.EvaluateExpressionAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), "the dashboard overflows sideways");
        await page.ScreenshotAsync(Path.Combine(HeadlessChromium.Screenshots, "dashboard-200.png"), new ScreenshotOptions { FullPage = true });
        // The logo is a data URL; everything else came from the dashboard itself.
        Assert.All(requested.Where(url => !url.StartsWith("data:image/png;base64,", StringComparison.Ordinal)),
            url => Assert.StartsWith(baseUrl + "/", url));
    }

    /// <summary>
    /// Puts the name into two fields. Adding fields to an object avoids escaping by hand, which the
    /// quotes in the markup would need inside a JSON literal.
    /// </summary>
    private static CvnJson Named(string name)
    {
        var json = CvnJson.EmptyObject;
        json.AddField("name", name);
        json.AddField("note", name);
        return json;
    }
}
