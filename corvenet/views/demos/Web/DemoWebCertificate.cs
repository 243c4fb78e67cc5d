using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Corvenet.Views.Demos.Web;

/// <summary>
/// The demo web stand-in's certificate: made fresh at each start for 127.0.0.1, so that no key is shipped or kept,
/// and written (public part only) to a file that the demo clients name to trust it.
/// </summary>
public static class DemoWebCertificate
{
    /// <summary>A self-signed certificate for 127.0.0.1, with its private key, valid for a week from now.</summary>
    public static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(7));
        // A certificate made in memory carries an ephemeral key that the TLS layer may not use; a round trip through
        // PKCS#12 gives it a key it can.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>Writes the public certificate of <paramref name="certificate"/> to <paramref name="path"/> as PEM.</summary>
    public static void WritePublicPem(X509Certificate2 certificate, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllText(path, certificate.ExportCertificatePem() + "\n");
    }

    /// <summary>The certificate in <paramref name="path"/> (PEM or DER).</summary>
    public static X509Certificate2 Load(string path) => X509CertificateLoader.LoadCertificateFromFile(path);
}
