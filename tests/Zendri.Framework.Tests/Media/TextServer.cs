/*
 * Serves strings over HTTPS from a loopback port so that tests can fetch text tables through a
 * real TLS connection. StartAsync makes the certificate, binds Kestrel to it and returns once the
 * port is known and BaseAddress is set. A test then fills Files, sends requests through a client
 * built on Handler, and reads the counts with RequestsOf. The test and the request threads share
 * Files and Requests, hence the concurrent dictionaries.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zendri.Framework.Tests.Media;

/// <summary>
/// A loopback HTTPS server of text tables with a certificate made for the test: answers the files it was given
/// by path, 404 for the rest, and counts requests per path. <see cref="Handler"/> trusts this certificate only.
/// </summary>
internal sealed class TextServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly X509Certificate2 certificate;

    public readonly ConcurrentDictionary<string, string> Files = new(StringComparer.Ordinal);
    public readonly ConcurrentDictionary<string, int> Requests = new(StringComparer.Ordinal);

    private TextServer(WebApplication app, X509Certificate2 certificate)
    {
        this.app = app;
        this.certificate = certificate;
    }

    public string BaseAddress { get; private set; } = "";

    public static async Task<TextServer> StartAsync()
    {
        var cert = MakeCertificate();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real number is known only after
        // app.StartAsync and is read back from the server's address feature.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(cert)));
        var app = builder.Build();
        // Made before app.Run because the request lambda captures it; BaseAddress stays empty
        // until the server listens.
        var server = new TextServer(app, cert);
        app.Run(async ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            // Counted before the lookup, so a path answered with 404 counts too.
            server.Requests.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (server.Files.TryGetValue(path, out var body))
                await ctx.Response.WriteAsync(body);
            else
                ctx.Response.StatusCode = 404;
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The trailing slash goes because request paths, and so the keys of Files, begin with one.
        server.BaseAddress = address.Replace("http://", "https://", StringComparison.Ordinal).TrimEnd('/');
        return server;
    }

    public int RequestsOf(string path) => Requests.TryGetValue(path, out var n) ? n : 0;

    /// <summary>
    /// A self-signed certificate fails the default chain check, so the callback decides by
    /// thumbprint alone.
    /// </summary>
    public HttpMessageHandler Handler() => new HttpClientHandler
    {
        ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert is not null && cert.Thumbprint == certificate.Thumbprint,
    };

    private static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PFX round trip gives a certificate with its own private key, which outlives key and
        // made; both are disposed on return.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        certificate.Dispose();
    }
}
