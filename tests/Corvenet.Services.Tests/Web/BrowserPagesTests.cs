using System.Collections.Concurrent;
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
    private static readonly string[] Binaries = ["/usr/lib/chromium/chromium", "/usr/bin/chromium"];

    [Fact]
    public async Task The_pages_render_styled_in_a_browser_and_show_module_markup_as_text()
    {
        var binary = Binaries.FirstOrDefault(File.Exists)
                     ?? throw new InvalidOperationException("chromium is not installed: ./scalo test installs it (Debian package chromium)");
        using var web = new WebMaster(extend: (root, _) => new GameObject("Markup", root.Transform).AddComponent(new MarkupModule()));
        using var profile = new TempFolder("scalo-chromium");
        var shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

        await using var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = binary,
            Headless = true,
            UserDataDir = profile.Path,
            Timeout = 60_000,
            Args =
            [
                "--no-sandbox", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--disable-dev-shm-usage",
                // One command line: the rule holds spaces, so it goes quoted.
                "--host-resolver-rules=\"MAP * ~NOTFOUND, EXCLUDE 127.0.0.1\"",
            ],
        });
        var requested = new ConcurrentQueue<string>();
        var baseUrl = $"http://127.0.0.1:{web.Port}";

        async Task<IPage> Open(Credentials? credentials)
        {
            var page = await browser.NewPageAsync();
            await page.SetViewportAsync(new ViewPortOptions { Width = 1280, Height = 900 });
            page.Request += (_, e) => requested.Enqueue(e.Request.Url);
            if (credentials != null)
                await page.AuthenticateAsync(credentials);
            return page;
        }

        async Task<IPage> Visit(string path, int status, string heading, Credentials? credentials = null)
        {
            var page = await Open(credentials);
            var response = await page.GoToAsync(baseUrl + path, WaitUntilNavigation.Load);
            Assert.Equal(status, (int)response.Status);
            Assert.Contains(heading, await page.EvaluateExpressionAsync<string>("document.body.innerText"));
            // The stylesheet applied (so it loaded and passed its integrity check), and the script bundle ran.
            Assert.StartsWith("system-ui", await page.EvaluateExpressionAsync<string>("getComputedStyle(document.body).fontFamily"));
            Assert.True(await page.EvaluateExpressionAsync<bool>("typeof window.bootstrap === 'object'"), "the script bundle did not run");
            var name = path.Trim('/') is { Length: > 0 } trimmed ? trimmed : "index";
            await page.ScreenshotAsync(Path.Combine(shots, $"{name}-{status}.png"), new ScreenshotOptions { FullPage = true });
            return page;
        }

        var index = await Visit("/", 200, "Home Page");
        Assert.Equal("center", await index.EvaluateExpressionAsync<string>("getComputedStyle(document.querySelector('.text-center')).textAlign"));
        await Visit("/nowhere", 404, "404 Page");
        await Visit("/info", 401, "401 Unauthorized request", new Credentials { Username = WebMaster.User, Password = "wrong" });

        var info = await Visit("/info", 200, "System Info", new Credentials { Username = WebMaster.User, Password = WebMaster.Secret });
        Assert.Equal(0, await info.EvaluateExpressionAsync<int>("document.images.length"));
        Assert.True(await info.EvaluateExpressionAsync<bool>("typeof window.__x === 'undefined'"), "a module's text ran as script");
        var cells = await info.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('td table th, td table td')].map(c => c.textContent)");
        Assert.Contains(MarkupModule.Key, cells);
        Assert.Contains(MarkupModule.Value, cells);
        // Long values wrap inside their boxes instead of running past the page.
        Assert.True(await info.EvaluateExpressionAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), "the info page overflows sideways");

        Assert.NotEmpty(requested);
        Assert.All(requested, url => Assert.StartsWith(baseUrl + "/", url));
    }
}
