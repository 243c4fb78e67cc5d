using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Corvenet.Core;

namespace Corvenet.Views.Demos.Web;

/// <summary>
/// How the demos reach the web stand-in: its base address from "-cvnDemoWebUrl" and an HTTP client that, when
/// "-cvnDemoTrustedCert" names a certificate file, trusts that certificate alone (the stand-in's is self-signed),
/// and otherwise only what the system trusts.
/// </summary>
public static class DemoWebAccess
{
    /// <summary>The stand-in's base address without a trailing "/", or empty when "-cvnDemoWebUrl" is unset.</summary>
    public static string BaseUrl(CvnArgs args) => args.AsString(args.Names.DemoWebUrl, "").Trim().TrimEnd('/');

    /// <summary>
    /// A client for the demos' requests. <paramref name="trustedCertPath"/> empty: the system's validation;
    /// otherwise only a server presenting exactly that certificate is accepted. Throws when the file cannot be read.
    /// </summary>
    public static HttpClient CreateClient(string trustedCertPath, TimeSpan timeout)
    {
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        if (trustedCertPath.Length > 0)
        {
            using var trusted = DemoWebCertificate.Load(trustedCertPath);
            byte[] pinned = trusted.RawData;
            handler.SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, presented, _, errors) => IsTrusted(pinned, presented, errors),
            };
        }
        return new HttpClient(handler) { Timeout = timeout };
    }

    /// <summary>A client as <see cref="CreateClient(string, TimeSpan)"/>, with the certificate that <paramref name="args"/> names.</summary>
    public static HttpClient CreateClient(CvnArgs args, TimeSpan timeout) =>
        CreateClient(args.AsString(args.Names.DemoTrustedCert, "").Trim(), timeout);

    // The pinned certificate stands in for the chain: a match is trusted whatever the chain says (it is self-signed),
    // anything else must pass the system's checks and is then refused too, since the pin means "this one only".
    internal static bool IsTrusted(byte[] pinned, X509Certificate? presented, SslPolicyErrors errors)
    {
        if (presented is null || (errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0)
            return false;
        if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
            return false;
        return presented.GetRawCertData().AsSpan().SequenceEqual(pinned);
    }
}
