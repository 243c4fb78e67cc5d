using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Corvenet.Core;
using Corvenet.Services.Web.Http;
using Microsoft.AspNetCore.Http;
using Scalo.Engine;

namespace Corvenet.Views.Demos.Web;

/// <summary>
/// The demos' web stand-in: HTTPS on 127.0.0.1 only, with a certificate made at start and written to a file for the
/// clients to trust. It serves two avatars ("/avatars/default.png", "/avatars/knight.jpg"), sample users and to-do
/// items ("/users", "/todos", our own data; "-cvnDemoWebUsersFile" serves another users file) and a chat bot's "getMe" and "sendMessage" under "/bot" + token + "/",
/// which accept only the token in the environment variable <see cref="TokenVariable"/> and log every message sent.
/// </summary>
public sealed class DemoWebService : Component
{
    /// <summary>The environment variable holding the bot's token, for the stand-in and the forwarder alike.</summary>
    public const string TokenVariable = "SCALO_DEMO_BOT_TOKEN";

    /// <summary>The port used when "-cvnDemoWebPort" is not given.</summary>
    public const int DefaultPort = 8443;

    /// <summary>The certificate file's name in the data folder when "-cvnDemoWebCertFile" is not given.</summary>
    public const string DefaultCertFileName = "demo-web-cert.pem";

    // A chat message is at most 4096 characters; a form a good deal larger is no message.
    private const int MaxFormBytes = 64 * 1024;

    private static readonly byte[] DefaultPng = DemoAvatars.DefaultPng();
    private static readonly byte[] KnightJpeg = DemoAvatars.KnightJpeg();

    private readonly Logger logger = LogManager.GetLogger(nameof(DemoWebService));
    private HttpServerHost? server;
    private X509Certificate2? certificate;
    private byte[] users = [];
    private byte[] todos = [];
    private byte[] token = [];
    private bool failSends, failAll;
    private long messageIds;
    // Each bot line carries the seconds since start, so that a reader can count the requests in a span of time.
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>The port bound; 0 before start or after a failed start.</summary>
    public int Port => server?.Port ?? 0;

    /// <summary>Where the certificate was written.</summary>
    public string CertificatePath { get; private set; } = "";

    protected override void Start()
    {
        var args = Cvn.Args;
        int port = args.AsInt(args.Names.DemoWebPort, DefaultPort);
        CertificatePath = Path.GetFullPath(args.AsString(args.Names.DemoWebCertFile, Path.Combine(Host.Application.DataPath, DefaultCertFileName)));
        string fail = args.AsString(args.Names.DemoWebBotFail, "").Trim();
        failAll = string.Equals(fail, "all", StringComparison.OrdinalIgnoreCase);
        failSends = failAll || string.Equals(fail, "send", StringComparison.OrdinalIgnoreCase);
        token = Encoding.UTF8.GetBytes(Environment.GetEnvironmentVariable(TokenVariable) ?? "");
        if (token.Length == 0)
            logger.Warn($"{TokenVariable} is not set: the bot methods refuse every token");
        users = ReadData("users.json");
        // Another users list (a test's, whose names hold what the shipped ones never do) in place of the sample users.
        string usersFile = args.AsString(args.Names.DemoWebUsersFile, "").Trim();
        if (usersFile.Length > 0)
        {
            try
            {
                users = File.ReadAllBytes(usersFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logger.Error($"DemoWebService cannot read the users file {usersFile}: {e.Message}");
                Host.Application.Quit(1);
                return;
            }
        }
        todos = ReadData("todos.json");

        certificate = DemoWebCertificate.Create();
        DemoWebCertificate.WritePublicPem(certificate, CertificatePath);
        var host = new HttpServerHost(logger, LogLevel.Warn);
        try
        {
            host.Start([new IPEndPoint(IPAddress.Loopback, port)], certificate, System.Security.Authentication.SslProtocols.None, Handle);
        }
        catch (Exception e)
        {
            logger.Error($"DemoWebService could not listen on 127.0.0.1:{port}: {e.Message}");
            Host.Application.Quit(1);
            return;
        }
        server = host;
        logger.Info($"DemoWebService listening on https://127.0.0.1:{host.Port}, certificate in {CertificatePath}" +
            (failSends ? $" (bot answers 500: {(failAll ? "all" : "sendMessage")})" : ""));
    }

    protected override void OnDestroy()
    {
        server?.Stop();
        server = null;
        certificate?.Dispose();
    }

    private static byte[] ReadData(string name)
    {
        using var stream = typeof(DemoWebService).Assembly.GetManifestResourceStream("Corvenet.DemoWeb." + name)
            ?? throw new InvalidOperationException("Missing demo data " + name);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        string path = request.Path.Value ?? "";
        bool get = HttpMethods.IsGet(request.Method);
        switch (path)
        {
            case "/avatars/default.png" when get:
                await Send(context, 200, "image/png", DefaultPng);
                return;
            case "/avatars/knight.jpg" when get:
                await Send(context, 200, "image/jpeg", KnightJpeg);
                return;
            case "/users" when get:
                await Send(context, 200, "application/json", users);
                return;
            case "/todos" when get:
                await Send(context, 200, "application/json", todos);
                return;
        }
        if (path.StartsWith("/bot", StringComparison.Ordinal))
        {
            await HandleBot(context, path);
            return;
        }
        await Send(context, 404, "text/plain", "Not found"u8.ToArray());
    }

    // "/bot" + token + "/" + method. The path holds the token, so it is never logged.
    private async Task HandleBot(HttpContext context, string path)
    {
        int slash = path.LastIndexOf('/');
        string method = path[(slash + 1)..];
        byte[] presented = Encoding.UTF8.GetBytes(path[4..slash]);
        if (token.Length == 0 || !CryptographicOperations.FixedTimeEquals(presented, token))
        {
            logger.Warn($"Bot {method}: wrong token");
            await SendJson(context, 401, new { ok = false, error_code = 401, description = "Unauthorized" });
            return;
        }
        if (method == "getMe" && HttpMethods.IsGet(context.Request.Method))
        {
            if (failAll)
            {
                await ServerError(context);
                return;
            }
            await SendJson(context, 200, new { ok = true, result = new { id = 7001, is_bot = true, first_name = "Scalo log bot", username = "scalo_log_bot" } });
            return;
        }
        if (method == "sendMessage" && HttpMethods.IsPost(context.Request.Method))
        {
            await HandleSend(context);
            return;
        }
        await SendJson(context, 404, new { ok = false, error_code = 404, description = "Not Found" });
    }

    private async Task HandleSend(HttpContext context)
    {
        var request = context.Request;
        if (!request.HasFormContentType || request.ContentLength is null or > MaxFormBytes)
        {
            await SendJson(context, 400, new { ok = false, error_code = 400, description = "Bad Request: a form of chat_id and text is expected" });
            return;
        }
        var form = await request.ReadFormAsync(context.RequestAborted);
        string chat = form["chat_id"].ToString();
        string text = form["text"].ToString();
        if (!long.TryParse(chat, out long chatId) || text.Length == 0)
        {
            await SendJson(context, 400, new { ok = false, error_code = 400, description = "Bad Request: chat_id and text are required" });
            return;
        }
        // One line per message, whatever it holds, so that a reader of the log can count them.
        string shown = JsonSerializer.Serialize(text);
        if (failSends)
        {
            logger.Info($"sendMessage to chat {chatId} answered 500 (at {Seconds()} s): {shown}");
            await ServerError(context);
            return;
        }
        long id = Interlocked.Increment(ref messageIds);
        logger.Info($"sendMessage to chat {chatId} (message {id}, at {Seconds()} s): {shown}");
        await SendJson(context, 200, new { ok = true, result = new { message_id = id, chat = new { id = chatId }, text } });
    }

    private string Seconds() => clock.Elapsed.TotalSeconds.ToString("F3", System.Globalization.CultureInfo.InvariantCulture);

    private static Task ServerError(HttpContext context) =>
        SendJson(context, 500, new { ok = false, error_code = 500, description = "Internal Server Error" });

    private static Task SendJson(HttpContext context, int status, object body) =>
        Send(context, status, "application/json", JsonSerializer.SerializeToUtf8Bytes(body));

    private static async Task Send(HttpContext context, int status, string type, byte[] body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = type;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }
}
