using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The text of an answer for a caller's error: the payload as UTF-8, or a fallback when it carries none.</summary>
internal static class ResponseText
{
    public static string Of(IIncomingMessage? response, string fallback)
    {
        if (response == null || response.Data.Length == 0)
            return fallback;
        var text = response.AsString();
        return text.Length == 0 ? fallback : text;
    }
}
