using System.Net;

namespace Corvenet.Core;

/// <summary>A blocking HTTP GET.</summary>
public static class NetWebRequests
{
    /// <summary>How long <see cref="Get(string)"/> waits for an answer.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The response body of a GET of <paramref name="url"/>, or empty on any failure (logged at Error).</summary>
    public static string Get(string url) => Get(url, DefaultTimeout);

    /// <summary>
    /// The response body of a GET of <paramref name="url"/>, or empty on any failure (logged at Error), also when no
    /// answer has come within <paramref name="timeout"/>. Blocks the caller's thread.
    /// </summary>
    public static string Get(string url, TimeSpan timeout)
    {
        try
        {
            using var cancel = new CancellationTokenSource(timeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = Client.Send(request, HttpCompletionOption.ResponseContentRead, cancel.Token);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Logs.Error($"The following error occurred : {response.StatusCode}, {response.ReasonPhrase}");
                return string.Empty;
            }
            using var stream = response.Content.ReadAsStream(cancel.Token);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (HttpRequestException e)
        {
            Logs.Error($"The following error occurred : {e.HttpRequestError}");
            return string.Empty;
        }
        catch (Exception e)
        {
            Logs.Error("The following Exception was raised : " + e.Message);
            return string.Empty;
        }
    }
}
