/*
 * Creates a self-signed root in memory and signs server certificates with its key, so a client
 * that trusts the root can be shown valid, expired or differently named servers. Server needs the
 * root and its key, so it has to be called before Dispose; the certificates it returns belong to
 * the caller.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Lustrava.TestKit;

/// <summary>A throw-away certificate authority and the server certificates it signs.</summary>
public sealed class TestCertificates : IDisposable
{
    private readonly RSA _rootKey = RSA.Create(2048);

    public TestCertificates(string name = "Lustrava Test Root")
    {
        var request = new CertificateRequest("CN=" + name, _rootKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the root as a certificate authority without a path length limit; chain validation
        // does not accept an issuer lacking this.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        Root = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(1));
    }

    public X509Certificate2 Root { get; }

    /// <summary>Writes the root (public part) as PEM and returns the file.</summary>
    public string WriteRootPem(string folder)
    {
        var path = Path.Combine(folder, "test-root.pem");
        File.WriteAllText(path, Root.ExportCertificatePem());
        return path;
    }

    /// <summary>A server certificate with its key, for 127.0.0.1 unless other names are given.</summary>
    public X509Certificate2 Server(string? dnsName = null, bool expired = false)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + (dnsName ?? "127.0.0.1"), key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var names = new SubjectAlternativeNameBuilder();
        // Clients compare the URL's host with these entries, and an address matches only an IP
        // entry, a host name only a DNS entry.
        if (dnsName is null) names.AddIpAddress(IPAddress.Loopback);
        else names.AddDnsName(dnsName);
        request.CertificateExtensions.Add(names.Build());
        var now = DateTimeOffset.UtcNow;
        // The expired window closed two days ago; the normal one opened yesterday, which tolerates
        // small clock differences.
        var (from, to) = expired ? (now.AddDays(-10), now.AddDays(-2)) : (now.AddDays(-1), now.AddDays(30));
        var serial = RandomNumberGenerator.GetBytes(16);
        // Clears the top bit so the serial reads as a positive integer: 0xFF becomes 0x7F.
        serial[0] &= 0x7F;
        using var signed = request.Create(Root.SubjectName, X509SignatureGenerator.CreateForRSA(_rootKey, RSASignaturePadding.Pkcs1), from, to, serial);
        // Signing with the root's key yields a certificate without a private key, so the server's
        // own key is attached here.
        using var withKey = signed.CopyWithPrivateKey(key);
        // Reloaded from PFX so the key works for TLS on every platform.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
    }

    public void Dispose()
    {
        Root.Dispose();
        _rootKey.Dispose();
    }
}
