/*
 * Tests picture loading end to end: a local HTTPS server gives good, oversized, slow or broken
 * answers, and the loader and avatar components fetch from it. One server serves the whole test
 * class, while each test has its own bed and asks for fresh addresses, so earlier cache entries
 * and hit counts can't interfere. Downloads take real time but components advance with bed.Step,
 * so tests alternate the two until loading ends. They then look at the sprite, the spinner, the
 * log, the cache and the server's hit count.
 */
using System.Collections.Concurrent;
using System.Net;
using Corvenet.Core;
using Corvenet.Core.Tests.Support;
using Corvenet.Services.Web.Http;
using Corvenet.Views;
using Corvenet.Views.Demos.Web;
using Microsoft.AspNetCore.Http;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using StbImageWriteSharp;

namespace Corvenet.Core.Tests.Views;

/// <summary>
/// An HTTPS server on 127.0.0.1 with a fresh certificate, answering by the last segment of the path: good pictures,
/// a 404, answers too large (with and without a length), too slow, too wide and not a picture. Counts requests by path.
/// </summary>
public sealed class BadImageServer : IDisposable
{
    /// <summary>
    /// Lies between the two time limits the tests use: longer than the usual 1.5 s, so the request
    /// gives up, and shorter than the 10 s of the test in which a late answer must be able to
    /// arrive.
    /// </summary>
    public static readonly TimeSpan SlowAnswer = TimeSpan.FromSeconds(3);
    private readonly HttpServerHost server = new(LogManager.GetLogger("BadImageServer"), LogLevel.Warn);
    private readonly X509CertificateHolder certificate = new();
    /// <summary>
    /// Requests may be handled on several threads at once while a test reads the counts, hence a
    /// concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private static readonly byte[] Png = Encode(8, 8, (200, 30, 40), png: true);
    private static readonly byte[] Jpeg = Encode(16, 8, (20, 200, 40), png: false);
    /// <summary>
    /// Only 10,000 pixels in all, but 5000 wide: it passes the byte limit and is refused for its
    /// side length.
    /// </summary>
    private static readonly byte[] Wide = Encode(5000, 2, (0, 0, 255), png: true);

    public BadImageServer()
    {
        // Port 0 lets the system pick a free port. Url reads the chosen one from server.Port, so
        // the server must be started before any address is made.
        server.Start([new IPEndPoint(IPAddress.Loopback, 0)], certificate.Certificate, System.Security.Authentication.SslProtocols.None, Handle);
        // The client itself has no time limit, which leaves RemoteImageRequest.Timeout as the one
        // that ends a slow download.
        Client = DemoWebAccess.CreateClient(certificate.Path, Timeout.InfiniteTimeSpan);
    }

    public HttpClient Client { get; }

    /// <summary>A fresh address ending in <paramref name="name"/>: the shared cache has never seen it.</summary>
    public string Url(string name) => $"https://127.0.0.1:{server.Port}/{Guid.NewGuid():N}/{name}";

    /// <summary>
    /// Uses the absolute path as key, the same text that Handle counts under, and gives 0 for an
    /// address that was never asked for.
    /// </summary>
    public int Hits(string url) => hits.GetValueOrDefault(new Uri(url).AbsolutePath);

    private async Task Handle(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        // Counted before the answer is chosen, so requests that end in a 404 or are broken off
        // count too.
        hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        var response = context.Response;
        // Only the last segment selects the answer; the identifier before it just makes the
        // address unique.
        switch (path[(path.LastIndexOf('/') + 1)..])
        {
            case "ok.png": await Send(Png, "image/png"); break;
            case "ok.jpg": await Send(Jpeg, "image/jpeg"); break;
            case "wide.png": await Send(Wide, "image/png"); break;
            case "text.png": await Send("<html>no picture</html>"u8.ToArray(), "text/html"); break;
            // 3 MiB with its length announced, over the limit of 2,097,152 bytes (2 MiB), so the
            // size is known from the header.
            case "big.png": await Send(new byte[3 * 1024 * 1024], "image/png"); break;
            // 48 blocks of 64 KiB also make 3 MiB. The loop ends early once the client has hung
            // up.
            case "bigstream.png":
                // No length up front: the reader itself must stop at the limit.
                for (int i = 0; i < 48 && !context.RequestAborted.IsCancellationRequested; i++)
                    await response.Body.WriteAsync(new byte[64 * 1024], context.RequestAborted);
                break;
            case "slow.png":
                // If the client gives up during the wait, the delay is cancelled and the handler
                // returns without writing an answer.
                try { await Task.Delay(SlowAnswer, context.RequestAborted); } catch (OperationCanceledException) { return; }
                await Send(Png, "image/png");
                break;
            default: response.StatusCode = 404; break;
        }

        // Type and length must be set before the body is written, because the first write sends
        // the headers.
        Task Send(byte[] body, string type)
        {
            response.ContentType = type;
            response.ContentLength = body.Length;
            return response.Body.WriteAsync(body, context.RequestAborted).AsTask();
        }
    }

    /// <summary>
    /// Fills a picture with one opaque colour, four bytes per pixel, and encodes it. PNG keeps the
    /// colour exactly; JPEG, even at quality 95, may shift it a little, so tests compare it by
    /// range.
    /// </summary>
    private static byte[] Encode(int w, int h, (byte R, byte G, byte B) c, bool png)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
        using var stream = new MemoryStream();
        if (png) new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, stream);
        else new ImageWriter().WriteJpg(rgba, w, h, ColorComponents.RedGreenBlueAlpha, stream, 95);
        return stream.ToArray();
    }

    public void Dispose()
    {
        // The server stops first, since it uses the certificate that is disposed last.
        server.Stop();
        Client.Dispose();
        certificate.Dispose();
    }

    // The server's certificate with its key, and its public part in a file for the pinned client.
    private sealed class X509CertificateHolder : IDisposable
    {
        public X509CertificateHolder()
        {
            Certificate = DemoWebCertificate.Create();
            // The unique name keeps test runs on the same machine from sharing a certificate file.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "scalo-images-" + Guid.NewGuid().ToString("N") + ".pem");
            DemoWebCertificate.WritePublicPem(Certificate, Path);
        }

        public System.Security.Cryptography.X509Certificates.X509Certificate2 Certificate { get; }
        public string Path { get; }

        public void Dispose()
        {
            Certificate.Dispose();
            File.Delete(Path);
        }
    }
}

/// <summary>
/// The image components against a real HTTPS server: the spinner while a picture loads, the picture itself, the
/// process-wide cache (and the avatar's lack of one), the limits that fall back to the default picture, and the
/// difference between the two for an address that is no URI.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class RemoteImagesTests : IClassFixture<BadImageServer>, IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly BadImageServer server;
    private readonly ViewsBed bed = new();
    private readonly Sprite fallback = Sprite.Solid(Color.White, 4, "default avatar");

    /// <summary>
    /// Client and Timeout are static and thus shared by the whole process. They are set anew for
    /// each test, because a test may have changed the limit.
    /// </summary>
    public RemoteImagesTests(BadImageServer server)
    {
        this.server = server;
        RemoteImageRequest.Client = server.Client;
        RemoteImageRequest.Timeout = TimeSpan.FromSeconds(1.5);
    }

    /// <summary>
    /// Puts the shared time limit back to 10 s for whatever runs next. The server is left alone: it
    /// belongs to the class fixture and is disposed after the last test.
    /// </summary>
    public void Dispose()
    {
        RemoteImageRequest.Timeout = TimeSpan.FromSeconds(10);
        bed.Dispose();
    }

    /// <summary>
    /// Builds the component under test with an icon and a spinner as child nodes. References and
    /// default sprite are set before AddComponent, so the component finds them when it starts.
    /// </summary>
    private T Make<T>(string name) where T : RemoteImageComponent, new()
    {
        var root = UiBuilder.Node(name + bed.Tag, bed.Canvas);
        var icon = UiBuilder.Node("Icon", root).GameObject.AddComponent<Image>();
        var spinner = UiBuilder.Node("Spinner", root).GameObject.AddComponent<Image>();
        return root.GameObject.AddComponent(new T { icon = icon, progressImage = spinner, defaultSprite = fallback });
    }

    /// <summary>
    /// Steps the bed until the condition holds. The short sleep gives the real download time to
    /// progress between frames, and a condition that never comes true fails the test after 30 s
    /// instead of hanging it.
    /// </summary>
    private void Until(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            bed.Step();
            Thread.Sleep(5);
        }
    }

    private IEnumerable<string> Logged(LogKind kind) => bed.Bed.Logged.Where(e => e.Kind == kind).Select(e => e.Message);

    [Fact]
    public void A_picture_loads_behind_a_turning_spinner_and_a_second_loader_takes_it_from_the_cache()
    {
        var first = Make<ImageLoaderUI>("First");
        bed.Step();
        // Before any address is given, both the icon and the spinner are hidden.
        Assert.False(first.icon!.GameObject.ActiveSelf);
        Assert.False(first.progressImage!.GameObject.ActiveSelf);

        string url = server.Url("ok.png");
        first.Load(url);
        // No step in between: Load itself shows the spinner.
        Assert.True(first.progressImage.GameObject.ActiveSelf);
        // A quarter of a second at 200 degrees per second is 50 degrees. The angle may be read
        // back as 310, so values above 180 have 360 taken off before the comparison with -50.
        bed.Step(1, 0.25);
        // Clockwise: a negative turn about the axis facing the viewer, 200 degrees a second.
        Assert.Equal(-50f, first.progressImage.Transform.LocalEulerAngles.Z is var z && z > 180 ? z - 360 : z, 1f);
        Until(() => !first.IsLoading);
        Assert.False(first.progressImage.GameObject.ActiveSelf);
        Assert.True(first.icon.GameObject.ActiveSelf);
        var shown = first.icon.Sprite!;
        Assert.Equal((8, 8), (shown.Texture.Width, shown.Texture.Height));
        Assert.Equal(Color.FromBytes(200, 30, 40), shown.Texture.GetPixel(3, 3));
        Assert.Equal(1, server.Hits(url));

        var second = Make<ImageLoaderUI>("Second");
        bed.Step();
        second.Load(url);
        // A cached picture is set within Load, without a step or a request: the sprite is the very
        // same object and the hit count stays at 1.
        Assert.False(second.IsLoading);
        Assert.Same(shown, second.icon!.Sprite);
        Assert.Equal(1, server.Hits(url));
    }

    [Fact]
    public void An_avatar_downloads_every_time_and_a_jpeg_draws()
    {
        var avatar = Make<AvatarComponent>("Avatar");
        bed.Step();
        string url = server.Url("ok.jpg");
        avatar.SetAvatarUrl(url);
        Until(() => !avatar.IsLoading);
        avatar.SetAvatarUrl(url);
        Until(() => !avatar.IsLoading);
        // Two loads of one address make two requests, since the avatar neither reads nor fills the
        // shared cache.
        Assert.Equal(2, server.Hits(url));
        var shown = avatar.icon!.Sprite!;
        Assert.Equal((16, 8), (shown.Texture.Width, shown.Texture.Height));
        var pixel = shown.Texture.GetPixel(8, 4).ToBytes();
        // The source colour is (20, 200, 40); the ranges leave room for JPEG loss.
        Assert.InRange(pixel.G, 180, 220);
        Assert.InRange(pixel.R, 0, 40);
        Assert.False(ImageLoaderUI.Cache.Contains(url));
    }

    /// <summary>
    /// Each case fails at a different point: the status, the announced length, the bytes actually
    /// read, the time limit, the side length, the decoding and the scheme. All end in the same
    /// visible state and differ in the logged reason.
    /// </summary>
    [Theory]
    [InlineData("missing.png", "404")]
    [InlineData("big.png", "over 2097152 bytes")]
    [InlineData("bigstream.png", "over 2097152 bytes")]
    [InlineData("slow.png", "did not arrive within")]
    [InlineData("wide.png", "5000x2, over 4096 pixels")]
    [InlineData("text.png", "not a picture")]
    [InlineData("http:ok.png", "Only absolute https")]
    public void A_refused_download_shows_the_default_picture_hides_the_spinner_and_caches_nothing(string name, string reason)
    {
        var loader = Make<ImageLoaderUI>("Loader");
        bed.Step();
        // The "http:" prefix is a mark for the test: it is cut off and the address is rebuilt with
        // the plain scheme, which must be refused.
        string url = name.StartsWith("http:", StringComparison.Ordinal)
            ? server.Url(name[5..]).Replace("https://", "http://", StringComparison.Ordinal)
            : server.Url(name);
        loader.Load(url);
        Until(() => !loader.IsLoading);
        Assert.Same(fallback, loader.icon!.Sprite);
        Assert.True(loader.icon.GameObject.ActiveSelf);
        Assert.False(loader.progressImage!.GameObject.ActiveSelf);
        Assert.False(ImageLoaderUI.Cache.Contains(url));
        Assert.Contains(Logged(LogKind.Log), m => m.Contains(reason, StringComparison.Ordinal));
        // A failed address is asked again by the next load.
        if (!url.StartsWith("http://", StringComparison.Ordinal))
        {
            // Exactly one more hit after the second load proves that the failure was not
            // remembered. The plain http address is left out.
            int before = server.Hits(url);
            loader.Load(url);
            Until(() => !loader.IsLoading);
            Assert.Equal(before + 1, server.Hits(url));
        }
    }

    [Fact]
    public void A_bare_name_is_an_error_for_the_loader_and_a_note_for_the_avatar_which_keeps_its_picture()
    {
        var loader = Make<ImageLoaderUI>("Loader");
        var avatar = Make<AvatarComponent>("Avatar");
        bed.Step();
        avatar.SetAvatarUrl(server.Url("ok.png"));
        Until(() => !avatar.IsLoading);
        // The avatar needs a picture of its own first, or keeping it could not be told from
        // showing the default.
        var kept = avatar.icon!.Sprite;

        loader.Load("avatar.png");
        avatar.SetAvatarUrl("avatar.png");
        // Checked without a step: an address that is no URI is turned down inside the call.
        Assert.Same(fallback, loader.icon!.Sprite);
        Assert.Same(kept, avatar.icon.Sprite);
        // The text is the same for both components, and only the log kind tells them apart: an
        // error from the loader, a plain log entry from the avatar.
        Assert.Contains("Url avatar.png is not valid", Logged(LogKind.Error));
        Assert.Contains("Url avatar.png is not valid", Logged(LogKind.Log));

        // An empty address is the default picture for both.
        loader.Load("");
        avatar.SetAvatarUrl(null);
        Assert.Same(fallback, loader.icon.Sprite);
        Assert.Same(fallback, avatar.icon.Sprite);
    }

    [Fact]
    public void A_newer_address_wins_over_a_slower_one_still_loading_and_an_inactive_loader_ignores_addresses()
    {
        var loader = Make<ImageLoaderUI>("Loader");
        bed.Step();
        string slow = server.Url("slow.png"), quick = server.Url("ok.png");
        // With the usual 1.5 s the slow request would time out by itself. The longer limit leaves
        // its answer, due after 3 s, free to arrive after the quick one.
        RemoteImageRequest.Timeout = TimeSpan.FromSeconds(10);
        loader.Load(slow);
        loader.Load(quick);
        Until(() => !loader.IsLoading);
        var shown = loader.icon!.Sprite;
        Assert.Equal(8, shown!.Texture.Width);
        // The abandoned answer arrives later and changes nothing.
        var deadline = DateTime.UtcNow + BadImageServer.SlowAnswer + TimeSpan.FromSeconds(1);
        // Keeps stepping for 4 s, one second beyond the slow answer, so that a late result would
        // have had the chance to replace the picture.
        while (DateTime.UtcNow < deadline) { bed.Step(); Thread.Sleep(20); }
        Assert.Same(shown, loader.icon.Sprite);
        Assert.False(ImageLoaderUI.Cache.Contains(slow));

        // A disabled component drops the address: no loading starts and the picture stays.
        loader.Enabled = false;
        loader.Load(server.Url("ok.jpg"));
        Assert.False(loader.IsLoading);
        Assert.Same(shown, loader.icon.Sprite);
    }

    [Fact]
    public void The_cache_keeps_the_64_most_recently_used_and_the_first_picture_of_an_address()
    {
        var cache = new ImageCache();
        // One sprite more than the capacity of 64, so the last one can serve as a newcomer and as
        // a rival for a held address.
        var sprites = Enumerable.Range(0, 65).Select(i => Sprite.Solid(Color.White, 1, "s" + i)).ToArray();
        for (int i = 0; i < 64; i++)
            cache.Add("https://a/" + i, sprites[i]);
        Assert.True(cache.TryGet("https://a/0", out _)); // now the most recently used
        cache.Add("https://a/1", sprites[64]); // already held: the first stays, nothing moves
        // The 65th address pushes out the least recently used one. That is address 1: reading 0
        // moved it to the front, while adding 1 again did not count as a use.
        cache.Add("https://a/64", sprites[64]);
        Assert.Equal(64, cache.Count);
        Assert.True(cache.Contains("https://a/0"));
        Assert.False(cache.Contains("https://a/1"));
        Assert.True(cache.TryGet("https://a/2", out var kept) && kept == sprites[2]);
        // Addresses are compared case-sensitively, even in the scheme.
        Assert.False(cache.Contains("HTTPS://a/2"));
        Assert.Equal(ImageCache.DefaultCapacity, ImageLoaderUI.Cache.Capacity);
    }
}
