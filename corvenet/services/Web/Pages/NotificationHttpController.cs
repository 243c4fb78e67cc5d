using System.Text;
using Corvenet.Core;
using Corvenet.Services.Notifications;
using Corvenet.Services.Web.Http;
using Microsoft.AspNetCore.Http;

namespace Corvenet.Services.Web.Pages;

/// <summary>
/// POST "notify" with {"message": text}: the notification module sends the text to every signed-in user and keeps it
/// for those who sign in later. Answers {"message":"ok"}, or {"error": what went wrong} and nothing sent: 413 for a
/// body past <see cref="MaxBodyBytes"/>, 500 otherwise.
/// </summary>
public class NotificationHttpController : HttpController
{
    /// <summary>The largest request body read (64 KiB); a longer one is refused.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The module that sends the notices; without it every request fails.</summary>
    public NotificationModule? notificationModule;

    /// <inheritdoc />
    public override void Initialize(HttpServerModule server)
    {
        base.Initialize(server);
        server.RegisterHttpPostRequestHandler("notify", NotifyAsync, UseCredentials);
    }

    private async Task NotifyAsync(HttpRequest request, HttpResponse response)
    {
        string answer;
        int status;
        try
        {
            var body = await ReadBodyAsync(request).ConfigureAwait(false);
            var json = new CvnJson(body);
            if (json.Type != CvnJson.ValueType.Object)
                throw new InvalidOperationException("The request body is not a JSON object");
            var message = json.GetField("message");
            if (message == null)
                throw new InvalidOperationException("[message] parameter is not defined");
            var module = notificationModule;
            if (module == null)
                throw new InvalidOperationException("[NotificationModule] not found");
            var text = message.Type == CvnJson.ValueType.String ? message.StringValue ?? string.Empty : message.Print();
            if (!module.NoticeToAll(text, true))
                throw new InvalidOperationException(NotificationModule.NoAuthModuleText);
            var ok = CvnJson.EmptyObject;
            ok.AddField("message", "ok");
            answer = ok.Print();
            status = StatusCodes.Status200OK;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or DecoderFallbackException or FormatException or ArgumentException)
        {
            logger.Error("Notice not sent: " + e.Message);
            var error = CvnJson.EmptyObject;
            error.AddField("error", e.Message);
            answer = error.Print();
            status = e is BodyTooLargeException ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status500InternalServerError;
        }
        await HttpServerModule.WriteAsync(response, status, "application/json", answer).ConfigureAwait(false);
    }

    private static async Task<string> ReadBodyAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes)
            throw new BodyTooLargeException();
        var buffer = new byte[MaxBodyBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length
               && (read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted).ConfigureAwait(false)) > 0)
            length += read;
        if (length > MaxBodyBytes)
            throw new BodyTooLargeException();
        return new UTF8Encoding(false, true).GetString(buffer, 0, length);
    }

    // The one refusal that is the sender's size, not the server's fault.
    private sealed class BodyTooLargeException() : InvalidOperationException($"The request body is larger than {MaxBodyBytes / 1024} KiB");
}
