using System.Net.Http.Headers;
using Corvenet.Core;
using Corvenet.Views.Demos.Web;
using StbImageSharp;

namespace Corvenet.Views;

/// <summary>A downloaded picture, decoded to RGBA rows from the top.</summary>
/// <param name="Width">Width in pixels.</param>
/// <param name="Height">Height in pixels.</param>
/// <param name="Rgba">The pixels.</param>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Downloads and decodes the pictures of the image components, off the main thread. Pictures come only from
/// absolute https addresses, at most <see cref="MaxBytes"/> within <see cref="Timeout"/>; a picture whose header
/// gives a side over <see cref="MaxSide"/> pixels is refused before it is decoded, since decoding it would take
/// hundreds of megabytes whatever the file's size. PNG and JPEG (and the other formats the decoder reads) decode.
/// </summary>
public static class RemoteImageRequest
{
    /// <summary>The largest answer read.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;

    /// <summary>The largest side, in pixels, that is decoded.</summary>
    public const int MaxSide = 4096;

    /// <summary>How long a download may take, from the request to the last byte.</summary>
    public static TimeSpan Timeout { get; internal set; } = TimeSpan.FromSeconds(10);

    private static HttpClient? client;

    /// <summary>
    /// The client the downloads use: by default one that trusts the certificate "-cvnDemoTrustedCert" names (the
    /// demo web stand-in's), or the system's trust without it. A process with its own trust sets its own.
    /// </summary>
    public static HttpClient Client
    {
        get
        {
            var made = Volatile.Read(ref client);
            if (made is not null)
                return made;
            made = DemoWebAccess.CreateClient(Cvn.Args, System.Threading.Timeout.InfiniteTimeSpan);
            return Interlocked.CompareExchange(ref client, made, null) ?? made;
        }
        set => Volatile.Write(ref client, value);
    }

    /// <summary>Whether <paramref name="url"/> is an address the components may download.</summary>
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>
    /// Downloads and decodes <paramref name="url"/> on the thread pool. Fails with <see cref="RemoteImageException"/>,
    /// whose message says why, for any address, answer or picture the limits refuse and any connection error.
    /// </summary>
    public static Task<DecodedImage> FetchAsync(string url, CancellationToken cancel) => Task.Run(() => Fetch(url, cancel), CancellationToken.None);

    private static async Task<DecodedImage> Fetch(string url, CancellationToken cancel)
    {
        if (!IsAllowed(url))
            throw new RemoteImageException("Only absolute https addresses are loaded: " + url);
        byte[] bytes = await Download(url, cancel).ConfigureAwait(false);
        return Decode(bytes);
    }

    private static async Task<byte[]> Download(string url, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("image/*"));
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new RemoteImageException($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > MaxBytes)
                throw new RemoteImageException($"The picture is over {MaxBytes} bytes: {url}");
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var copy = new MemoryStream();
            var buffer = new byte[81920];
            while (true)
            {
                int read = await stream.ReadAsync(buffer, limit.Token).ConfigureAwait(false);
                if (read == 0)
                    return copy.ToArray();
                if (copy.Length + read > MaxBytes)
                    throw new RemoteImageException($"The picture is over {MaxBytes} bytes: {url}");
                copy.Write(buffer, 0, read);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new RemoteImageException($"The picture did not arrive within {Timeout.TotalSeconds:0} s: {url}");
        }
        catch (HttpRequestException e)
        {
            throw new RemoteImageException(e.Message);
        }
    }

    /// <summary>Decodes <paramref name="bytes"/> after checking the header's size.</summary>
    internal static DecodedImage Decode(byte[] bytes)
    {
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            info = null;
        }
        if (info is not { } header || header.Width <= 0 || header.Height <= 0)
            throw new RemoteImageException("The answer is not a picture");
        if (header.Width > MaxSide || header.Height > MaxSide)
            throw new RemoteImageException($"The picture is {header.Width}x{header.Height}, over {MaxSide} pixels a side");
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new DecodedImage(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new RemoteImageException("The picture could not be decoded: " + e.Message);
        }
    }
}
