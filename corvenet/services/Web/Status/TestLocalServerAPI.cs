using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Services.Web.Status;

/// <summary>
/// Asks the local player-count endpoint once when it starts and logs the answer text, or the error. The request runs
/// off the main thread; its result is logged from there.
/// </summary>
public class TestLocalServerAPI : Component
{
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The URL asked.</summary>
    public string apiUrl = "http://localhost:8080/player_count";

    /// <summary>The request in flight or done; null before <see cref="Start"/>.</summary>
    public Task? Request { get; private set; }

    /// <inheritdoc />
    protected override void Start() => Request = AskAsync(apiUrl);

    private static async Task AskAsync(string url)
    {
        try
        {
            using var client = new HttpClient { Timeout = RequestTimeout };
            using var answer = await client.GetAsync(url).ConfigureAwait(false);
            var text = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (answer.IsSuccessStatusCode)
                Logs.Info("Ответ сервера: " + text);
            else
                Logs.Error("Ошибка: " + (int)answer.StatusCode + " " + answer.ReasonPhrase);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            Logs.Error("Ошибка: " + e.Message);
        }
    }
}
