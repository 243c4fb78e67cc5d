using PuppeteerSharp;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests;

/// <summary>
/// Debian's chromium, headless, driven over its DevTools protocol, with every host name but 127.0.0.1 resolving to
/// nothing so no request can leave the machine. Screenshots go to the test output's "screenshots" folder.
/// </summary>
internal static class HeadlessChromium
{
    private static readonly string[] Binaries = ["/usr/lib/chromium/chromium", "/usr/bin/chromium"];

    /// <summary>The folder screenshots are written to.</summary>
    public static string Screenshots => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

    /// <summary>Starts a browser whose profile lives in <paramref name="profile"/>.</summary>
    public static Task<IBrowser> LaunchAsync(TempFolder profile)
    {
        var binary = Binaries.FirstOrDefault(File.Exists)
                     ?? throw new InvalidOperationException("chromium is not installed: ./scalo test installs it (Debian package chromium)");
        return Puppeteer.LaunchAsync(new LaunchOptions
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
    }
}
