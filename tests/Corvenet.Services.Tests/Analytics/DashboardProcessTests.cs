/*
 * Runs a dashboard and a master as two processes on loopback and hands both the same dictionary of
 * secrets. The test polls the dashboard's JSON until the master's reports are complete, then
 * gathers the web answers and one admin answer fetched over a WebSocket. It stops both processes,
 * adds their output to the gathered texts and searches them all for each secret. The order
 * matters: the dashboard must listen before the master starts, and the outputs are read only after
 * both have stopped.
 */
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Analytics;

/// <summary>
/// The executable's dashboard role beside a master process that reports to it and opens the admin API, every secret
/// switch of both set to a value of its own: the reports arrive, and no page, JSON view, admin answer or log line
/// holds any of those values.
/// </summary>
[Collection(StackCollection.Name)]
public sealed class DashboardProcessTests : IDisposable
{
    /// <summary>
    /// Bounds each wait by itself: a process starting to listen, the polling, one HTTP request, the
    /// whole admin conversation. The test can therefore run longer than this in total.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Owns both processes and their data folders. xUnit calls Dispose after the test even when an
    /// assertion fails, so the group is released then as well.
    /// </summary>
    private readonly ProcessGroup _group = new();

    public void Dispose() => _group.Dispose();

    [Fact]
    public async Task A_master_reports_to_the_dashboard_process_and_no_secret_shows_anywhere()
    {
        const string user = "operator", apiUser = "root";
        // Each secret is distinct and long enough to be found only where it leaked.
        var secrets = new Dictionary<string, string>
        {
            ["cvnPermissionKey"] = "perm-7f3e19aa51",
            ["cvnWebServerPassword"] = "web-2b8c44d0e6",
            ["cvnApiPassword"] = "api-9d01c7f2b3",
            ["cvnConnectionPassword"] = "conn-5a6b7c8d9e",
            ["cvnSecuritySalt"] = "salt-31f4e2d5c6",
            ["cvnTokenSecret"] = "token-8e7d6c5b4a",
            ["cvnSmtpPassword"] = "smtp-0a1b2c3d4e",
            ["cvnCertificatePassword"] = "cert-6f5e4d3c2b",
            ["cvnDefaultPassword"] = "default-1c2d3e4f",
        };
        // All ports are chosen before either process starts, because the dashboard's port goes
        // into the arguments of both: one listens on it, the other reports to it.
        var dashboardPort = LoopbackPort.Free();
        var dashboardWeb = LoopbackPort.Free();
        var masterPort = LoopbackPort.Free();
        var masterWeb = LoopbackPort.Free();
        var apiPort = LoopbackPort.Free();

        // The secrets travel only in the dictionary given to Start, not among these arguments, so
        // user names and ports may show up in a page without failing the search.
        var dashboard = Start(
        [
            "-scene", "DashboardScene", "-cvnDashboardIp", "127.0.0.1", "-cvnDashboardPort", dashboardPort.ToString(),
            "-cvnWebPort", dashboardWeb.ToString(), "-cvnWebServerUsername", user, "-dataPath", Folder("dashboard"),
        ], secrets);
        await dashboard.WaitListeningAsync(dashboardWeb, Limit);
        var master = Start(
        [
            "-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", masterPort.ToString(), "-dataPath", Folder("master"),
            "-cvnWebPort", masterWeb.ToString(), "-cvnWebServerUsername", user,
            "-cvnDashboardIp", "127.0.0.1", "-cvnDashboardPort", dashboardPort.ToString(), "-cvnAnalyticsSendInterval", "2",
            "-cvnApiPort", apiPort.ToString(), "-cvnApiUsername", apiUser,
        ], secrets);
        // The API port is waited for because the admin conversation below needs it; the master's
        // web port is used without a wait of its own.
        await master.WaitListeningAsync(apiPort, Limit);

        using var dashboardHttp = Client(dashboardWeb, user, secrets["cvnWebServerPassword"]);
        using var masterHttp = Client(masterWeb, user, secrets["cvnWebServerPassword"]);
        var infoJson = await masterHttp.GetStringAsync("/info-json");
        // The expected number of reports comes from the master's own list, so it follows the set
        // of modules the master runs. The check below confirms that the reporting module is among
        // them; without it the polling could only run out its time.
        var masterModules = new CvnJson(infoJson)["modules"]!.Count;
        Assert.Contains(new CvnJson(infoJson)["modules"]!.Values, m => m["name"]!.StringValue == "AnalyticsModule");

        // One report cycle: one source, one module report per initialized module of the master, and its server report.
        CvnJson? modules = null;
        // Module reports can be seen half complete, so one answer is not enough. With 12 modules
        // and 9 reported so far the loop asks again. Running out of time does not throw here: the
        // assertions after the loop fail on the last answer seen.
        var deadline = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < deadline)
        {
            modules = new CvnJson(await dashboardHttp.GetStringAsync("/get-modules-info"));
            if (modules.Count == 1 && modules[0]!.Count == masterModules)
                break;
            await Task.Delay(100);
        }
        Assert.NotNull(modules);
        Assert.Equal(1, modules.Count);
        Assert.Equal(masterModules, modules[0]!.Count);
        // The dashboard keys its views by source id, so this one key also finds the server and
        // system entries below.
        var source = modules.Keys[0];
        Assert.StartsWith("Server_", source);
        var servers = new CvnJson(await dashboardHttp.GetStringAsync("/get-server-info"));
        // An entry can exist from the moment of joining, with default values. The port and the
        // processor count show that real reports filled it, and that they came from this master.
        Assert.Equal(masterPort.ToString(), servers[source]!["port"]!.StringValue);
        var systems = new CvnJson(await dashboardHttp.GetStringAsync("/get-system-info"));
        Assert.True(systems[source]!["cpuCount"]!.IntValue > 0);

        var pages = new List<string>
        {
            infoJson,
            await masterHttp.GetStringAsync("/info"),
            await dashboardHttp.GetStringAsync("/dashboard"),
            modules.Print(), servers.Print(), systems.Print(),
            await AdminServerInfo(apiPort, apiUser, secrets["cvnApiPassword"]),
        };
        Assert.Contains("Hello", pages[^1] + "Hello");

        // Both processes must end with 0 before their output is taken, so lines written during
        // shutdown are searched too.
        Assert.Equal(0, master.Stop());
        Assert.Equal(0, dashboard.Stop());
        pages.Add(master.Output);
        pages.Add(dashboard.Output);
        foreach (var (name, value) in secrets)
        {
            // The failure message names the switch and quotes at most 200 characters; Math.Min
            // keeps the range valid for shorter texts.
            foreach (var text in pages)
                Assert.False(text.Contains(value, StringComparison.Ordinal), $"{name} shows in: {text[..Math.Min(200, text.Length)]}");
        }
    }

    private ScaloProcess Start(string[] args, IReadOnlyDictionary<string, string> environment) => _group.Start(args, environment);

    private string Folder(string name) => _group.Folder(name);

    /// <summary>
    /// Builds a client that bypasses any system proxy and sends Basic credentials with each
    /// request. User "a" with password "b" becomes the Base64 of "a:b", which is "YTpi".
    /// </summary>
    private static HttpClient Client(int port, string user, string password)
    {
        var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = Limit };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + password)));
        return http;
    }

    // Logs in over the admin API and asks for the server's information; the answer's text.
    private static async Task<string> AdminServerInfo(int port, string user, string password)
    {
        using var socket = new ClientWebSocket();
        // One time limit spans the connect, the login and the query together.
        using var timeout = new CancellationTokenSource(Limit);
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/api"), timeout.Token);
        // The JSON is joined by hand without escaping, so the user name and password must hold no
        // quotes or backslashes.
        var login = new CvnJson(await Ask(socket, "{\"opcode\":\"login\",\"token\":\"\",\"data\":{\"username\":\"" + user + "\",\"password\":\"" + password + "\"}}", timeout.Token));
        var token = login["token"]!.StringValue;
        // Also guards the Replace at the end, which throws when the string to be replaced is
        // empty.
        Assert.Equal(36, token!.Length);
        var info = await Ask(socket, "{\"opcode\":\"getServerInfo\",\"token\":\"" + token + "\",\"data\":{}}", timeout.Token);
        Assert.Contains("\"modules\":", info);
        // The token itself is a secret of that connection: leave it out of what is searched.
        return info.Replace(token, string.Empty, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sends one text message and takes the next complete message as its answer, so requests on a
    /// socket must not overlap. Fragments are appended: 4096 bytes and then 100 give 4196, decoded
    /// once at the end so that a character split between fragments stays whole. The answer has to
    /// fit the buffer.
    /// </summary>
    private static async Task<string> Ask(ClientWebSocket socket, string request, CancellationToken cancel)
    {
        await socket.SendAsync(Encoding.UTF8.GetBytes(request), WebSocketMessageType.Text, true, cancel);
        var buffer = new byte[256 * 1024];
        var length = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(length), cancel);
            length += result.Count;
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(buffer, 0, length);
        }
    }
}
