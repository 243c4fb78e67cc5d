using System.Net;
using Corvenet.Core;
using Corvenet.Views.Demos.Web;
using Scalo.Engine;

namespace Corvenet.Views.Demos.ChatBot;

/// <summary>
/// Forwards the engine log's error and exception entries to chats of a chat service's bot. On its first frame it
/// checks the bot ("getMe"); once the service accepts it, every such entry (its message, " \n ", its stack trace)
/// goes to each chat of <see cref="chatIds"/> in their order ("sendMessage"). The service is the demos' web stand-in
/// at "-cvnDemoWebUrl"; the bot's token comes from the environment variable <see cref="TokenVariable"/> alone, never
/// from switches or files, and every line this component logs or sends has it masked. Entries raised while the
/// forwarder handles its own requests are not forwarded (a failing service would otherwise multiply them); a chat
/// gets at most one request a second, the entries in between going together in the next one (at most 50 wait per
/// chat, later ones are counted). One per scene.
/// </summary>
public sealed class ChatBotLogger : SingletonBehaviour<ChatBotLogger>
{
    /// <summary>The environment variable holding the bot's token.</summary>
    public const string TokenVariable = DemoWebService.TokenVariable;

    /// <summary>What stands for the token wherever it would show.</summary>
    public const string Mask = "***";

    /// <summary>What joins an entry's message and its stack trace.</summary>
    public const string Joint = " \n ";

    /// <summary>Seconds a request may take.</summary>
    public const double RequestTimeoutSeconds = 10;

    /// <summary>The chats that receive the entries, in order; "-cvnDemoBotChatIds" (comma-separated) replaces them.</summary>
    public List<string> chatIds = new();

    // Set while the forwarder runs its own request and reports its outcome: what gets logged then is its own.
    private static readonly AsyncLocal<bool> ownRequest = new();

    // Tests hand in their own service and token; the shipped scene reads both at start.
    internal string? baseUrlOverride;
    internal string? tokenOverride;
    internal HttpClient? clientOverride;

    private string baseUrl = "";
    private string token = "";
    private string escapedToken = "";
    private HttpClient? client;
    private bool ownsClient;
    private EngineLog? engineLog;
    private EngineLog? hookedLog;
    private ChatBotOutbox? outbox;
    private readonly CancellationTokenSource stopping = new();
    private volatile ChatBotState state = ChatBotState.Idle;
    private int sent, failed;

    /// <summary>Where the forwarder stands.</summary>
    public ChatBotState State => state;

    /// <summary>The chats in use (after the switch).</summary>
    public IReadOnlyList<string> Chats { get; private set; } = [];

    /// <summary>Messages the service accepted.</summary>
    public int Sent => Volatile.Read(ref sent);

    /// <summary>Messages that failed (not sent again).</summary>
    public int Failed => Volatile.Read(ref failed);

    /// <summary>Entries waiting for their chat's next request.</summary>
    public int Waiting => outbox?.Waiting ?? 0;

    /// <summary>Entries dropped because too many were waiting.</summary>
    public int Dropped => outbox?.Dropped ?? 0;

    /// <summary>The state as a line for the screen.</summary>
    public string StatusLine => state switch
    {
        ChatBotState.Idle => "Idle: no service address or no bot token",
        ChatBotState.Checking => "Checking the bot...",
        ChatBotState.Forwarding => $"Forwarding errors to {Chats.Count} chat{(Chats.Count == 1 ? "" : "s")}: sent {Sent}, failed {Failed}, waiting {Waiting}, dropped {Dropped}",
        ChatBotState.Refused => "The service refused the bot: nothing is forwarded",
        _ => "The bot check failed: nothing is forwarded",
    };

    /// <inheritdoc />
    protected override void Start()
    {
        if (isNowDestroying)
            return;
        // Taken now: the requests end on pool threads, where the component may already be gone.
        engineLog = Host.Log;
        var args = Cvn.Args;
        Chats = ParseChatIds(args.AsString(args.Names.DemoBotChatIds, ""), chatIds);
        baseUrl = baseUrlOverride ?? DemoWebAccess.BaseUrl(args);
        token = tokenOverride ?? Environment.GetEnvironmentVariable(TokenVariable) ?? "";
        escapedToken = token.Length == 0 ? "" : Uri.EscapeDataString(token);
        if (baseUrl.Length == 0)
        {
            logger.Warn("-cvnDemoWebUrl is not set: no error is forwarded");
            return;
        }
        if (token.Length == 0)
        {
            logger.Warn(TokenVariable + " is not set: no error is forwarded");
            return;
        }
        try
        {
            client = clientOverride ?? DemoWebAccess.CreateClient(args, TimeSpan.FromSeconds(RequestTimeoutSeconds));
            ownsClient = clientOverride == null;
        }
        catch (Exception e) when (e is IOException or System.Security.Cryptography.CryptographicException or UnauthorizedAccessException)
        {
            state = ChatBotState.Failed;
            logger.Error("The trusted certificate could not be read: " + MaskToken(e.Message));
            return;
        }
        outbox = new ChatBotOutbox(Chats);
        state = ChatBotState.Checking;
        CheckBot(OnChecked);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (state != ChatBotState.Forwarding || outbox == null)
            return;
        foreach (var (chat, text) in outbox.Due(Host.Time.RealtimeSinceStartup))
            Send(chat, text);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (hookedLog != null)
            hookedLog.MessageLogged -= OnEntry;
        hookedLog = null;
        stopping.Cancel();
        if (ownsClient)
            client?.Dispose();
        client = null;
    }

    /// <summary>The address of a method of the bot's service (the token escaped for the address's path).</summary>
    public string ApiRequest(string method) => baseUrl + "/bot" + escapedToken + "/" + method;

    /// <summary>Starts the bot check; its outcome goes to <paramref name="callback"/>.</summary>
    public void CheckBot(ChatBotWebRequestHandler callback) =>
        _ = Request(HttpMethod.Get, ApiRequest("getMe"), null, callback);

    /// <summary>Sends <paramref name="text"/> to one chat at once, outside the pacing; its outcome is logged.</summary>
    public void SendMessageToChat(string chatId, string text) => Send(chatId, MaskToken(text), paced: false);

    /// <summary>
    /// The engine log's hook: an error or exception entry is queued for every chat; other kinds, and entries raised
    /// by the forwarder's own requests, are not. Called on the thread that logged.
    /// </summary>
    public void Application_logMessageReceived(string condition, string stackTrace, LogKind type)
    {
        if (type is not (LogKind.Error or LogKind.Exception) || ownRequest.Value)
            return;
        outbox?.Add(MaskToken(condition + Joint + stackTrace));
    }

    /// <summary><paramref name="text"/> with the token (also in its address-escaped form) replaced by <see cref="Mask"/>.</summary>
    public string MaskToken(string text) => MaskToken(text, token, escapedToken);

    internal static string MaskToken(string text, string token, string escapedToken)
    {
        if (token.Length == 0 || string.IsNullOrEmpty(text))
            return text ?? "";
        text = text.Replace(token, Mask, StringComparison.Ordinal);
        if (escapedToken.Length > 0 && escapedToken != token)
            text = text.Replace(escapedToken, Mask, StringComparison.OrdinalIgnoreCase);
        return text;
    }

    /// <summary>The chat ids of the switch's comma-separated <paramref name="switchValue"/>, else <paramref name="scene"/>.</summary>
    internal static IReadOnlyList<string> ParseChatIds(string switchValue, IReadOnlyList<string> scene)
    {
        var source = switchValue.Trim().Length > 0 ? switchValue.Split(',') : scene;
        var ids = new List<string>();
        foreach (var id in source)
            if (id.Trim() is { Length: > 0 } trimmed)
                ids.Add(trimmed);
        return ids;
    }

    private void OnChecked(CvnJson? response, string error)
    {
        if (stopping.IsCancellationRequested)
            return;
        if (error.Length > 0)
        {
            state = ChatBotState.Failed;
            logger.Error(error);
            return;
        }
        if (response?.GetField("ok") is { } ok && ok.Type == CvnJson.ValueType.Bool && ok.BoolValue && engineLog != null)
        {
            state = ChatBotState.Forwarding;
            hookedLog = engineLog;
            hookedLog.MessageLogged += OnEntry;
            logger.Info($"The bot was accepted: error entries go to {Chats.Count} chat{(Chats.Count == 1 ? "" : "s")}");
            return;
        }
        state = ChatBotState.Refused;
        var description = response?.GetField("description");
        logger.Error(description is null ? "The service did not accept the bot" : MaskToken(description.ToString()));
    }

    private void OnEntry(LogEntry entry) => Application_logMessageReceived(entry.Message, entry.StackTrace, entry.Kind);

    private void Send(string chatId, string text, bool paced = true)
    {
        var form = new[] { new KeyValuePair<string, string>("chat_id", chatId), new KeyValuePair<string, string>("text", text) };
        _ = Request(HttpMethod.Post, ApiRequest("sendMessage"), form, (response, error) =>
        {
            if (paced)
                outbox?.Done(chatId);
            // Logged before counted: whoever sees the count sees the line.
            if (error.Length == 0)
            {
                logger.Info(MaskToken(response?.ToString() ?? ""));
                Interlocked.Increment(ref sent);
            }
            else
            {
                logger.Error(error);
                Interlocked.Increment(ref failed);
            }
        });
    }

    // One request: its outcome goes to the callback, and a failure is then also written to the engine log as an
    // error entry. Everything logged here is marked as the forwarder's own, so none of it is forwarded.
    private async Task Request(HttpMethod method, string url, KeyValuePair<string, string>[]? form, ChatBotWebRequestHandler callback)
    {
        ownRequest.Value = true;
        var http = client;
        CvnJson? json = null;
        string error;
        string name = url[(url.LastIndexOf('/') + 1)..];
        try
        {
            if (http == null)
                return;
            using var request = new HttpRequestMessage(method, url);
            if (form != null)
                request.Content = new FormUrlEncodedContent(form);
            using var response = await http.SendAsync(request, stopping.Token).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(stopping.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                json = new CvnJson(body);
                error = "";
            }
            else
            {
                error = $"{name}: HTTP {(int)response.StatusCode} {Reason(response.StatusCode, response.ReasonPhrase)}";
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            error = $"{name}: {(e is OperationCanceledException ? "no answer within " + RequestTimeoutSeconds + " s" : e.Message)}";
        }
        error = MaskToken(error);
        try
        {
            callback(json, error);
        }
        catch (Exception e)
        {
            logger.Error("The outcome of " + name + " could not be handled: " + MaskToken(e.Message));
        }
        if (error.Length > 0)
            engineLog?.Error(error);
    }

    private static string Reason(HttpStatusCode code, string? phrase) =>
        string.IsNullOrEmpty(phrase) ? code.ToString() : phrase;
}
