using System.Net.Http.Headers;
using System.Text;
using Corvenet.Services.Web.Http;
using Corvenet.Services.Web.Pages;
using Scalo.Engine;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests;

/// <summary>
/// A real in-process master (the services stack: game accounts, profiles, rooms, notifications, achievements) with the
/// web module on a loopback port the system picks, its info and notify controllers, and an HTTP client for it.
/// </summary>
internal sealed class WebMaster : IDisposable
{
    public const string User = "operator";
    public const string Secret = "correct horse battery";

    public WebMaster(string username = User, string password = Secret, Action<GameObject, WebMaster>? extend = null,
        string publicIpEndpoint = "", bool minimal = false, int port = 0, bool holdOffGuesses = false)
    {
        // The minimal master runs three modules: notifications (without accounts), achievements and the web module.
        var accounts = minimal ? AccountsKind.None : AccountsKind.Game;
        Stack = new ServicesStack(accounts, withProfiles: !minimal, withRooms: !minimal, extend: (root, stack) =>
        {
            var web = new GameObject("Web server", root.Transform);
            Web = web.AddComponent(new HttpServerModule { httpPort = port, username = username, password = password });
            // Most tests read what each login is answered, in any order; the holds after wrong ones are tested apart.
            if (!holdOffGuesses)
                Web.LoginGuesses.PerConnection = Web.LoginGuesses.PerAddress = new Corvenet.Core.GuessSchedule(int.MaxValue, TimeSpan.Zero, TimeSpan.Zero);
            Info = new GameObject("Info page", web.Transform).AddComponent(new CvnInfoHttpController { publicIpEndpoint = publicIpEndpoint });
            Notify = new GameObject("Notify page", web.Transform).AddComponent(new NotificationHttpController
            {
                notificationModule = stack.Notifications,
            });
            extend?.Invoke(web, this);
        });
        Assert.True(Wait.Until(() => Stack.OnLoop(() => Web.ListeningPort) > 0, ServicesStack.Limit), "the web server did not start");
        Port = Stack.OnLoop(() => Web.ListeningPort);
        Http = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{Port}/"),
            Timeout = ServicesStack.Limit,
        };
    }

    public ServicesStack Stack { get; }

    public HttpServerModule Web { get; private set; } = null!;

    public CvnInfoHttpController Info { get; private set; } = null!;

    public NotificationHttpController Notify { get; private set; } = null!;

    public int Port { get; private set; }

    public HttpClient Http { get; }

    /// <summary>A Basic authorization value for the pair.</summary>
    public static AuthenticationHeaderValue Basic(string user, string password) =>
        new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + password)));

    /// <summary>Sends <paramref name="method"/> to <paramref name="path"/>, with the pair when given.</summary>
    public (int Status, string Body, HttpResponseMessage Response) Send(string method, string path,
        AuthenticationHeaderValue? auth = null, string? body = null)
    {
        using var request = new HttpRequestMessage(new System.Net.Http.HttpMethod(method), path);
        request.Headers.Authorization = auth;
        if (body != null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        var response = Http.Send(request);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return ((int)response.StatusCode, text, response);
    }

    public (int Status, string Body, HttpResponseMessage Response) Get(string path, bool withCredentials = false) =>
        Send("GET", path, withCredentials ? Basic(User, Secret) : null);

    /// <summary>POSTs <paramref name="body"/> to "notify" with the operator's pair.</summary>
    public (int Status, string Body) Notice(string body)
    {
        var (status, text, _) = Send("POST", "/notify", Basic(User, Secret), body);
        return (status, text);
    }

    /// <summary>A page of the module parsed as XML (the pages are written as well-formed XML after the doctype).</summary>
    public static System.Xml.Linq.XDocument Parse(string page)
    {
        Assert.StartsWith("<!doctype html>", page);
        return System.Xml.Linq.XDocument.Parse(page["<!doctype html>".Length..]);
    }

    public void Dispose()
    {
        Http.Dispose();
        Stack.Dispose();
    }
}
