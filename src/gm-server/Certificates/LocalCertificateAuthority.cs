/*
 * Supplies the certificates for serving TLS on the local machine, reusing the PEM files in a
 * folder while they are good. LoadOrCreate settles the root first and then the server certificate,
 * because the second is signed by and checked against the first: a new root forces a new server
 * certificate. The root's private key is used only during that call; the returned object holds the
 * root's public part and the server certificate with its key. The caller owns that object and
 * disposes it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Lustrava.GmServer.Certificates;

/// <summary>
/// A small self-made root CA and a server certificate for 127.0.0.1 and localhost signed by
/// it, kept as PEM files in the data folder. Clients trust <see cref="RootCertificatePath"/>.
/// </summary>
public sealed class LocalCertificateAuthority : IDisposable
{
    public const string RootCertificateFile = "gm-root-ca.pem";
    public const string RootKeyFile = "gm-root-ca.key.pem";
    public const string ServerCertificateFile = "gm-server.pem";
    public const string ServerKeyFile = "gm-server.key.pem";

    /// <summary>
    /// With the margin below, a server certificate is replaced by the first LoadOrCreate call later
    /// than about day 358 of its 365.
    /// </summary>
    private static readonly TimeSpan RootLifetime = TimeSpan.FromDays(3650);
    private static readonly TimeSpan ServerLifetime = TimeSpan.FromDays(365);

    // A certificate is renewed this long before it runs out, so a running server never serves
    // an expired one.
    private static readonly TimeSpan RenewalMargin = TimeSpan.FromDays(7);

    private LocalCertificateAuthority(string rootPath, X509Certificate2 root, X509Certificate2 server)
    {
        RootCertificatePath = rootPath;
        RootCertificate = root;
        ServerCertificate = server;
    }

    /// <summary>PEM file of the root certificate (public part only).</summary>
    public string RootCertificatePath { get; }

    /// <summary>The root certificate without its private key.</summary>
    public X509Certificate2 RootCertificate { get; }

    /// <summary>The server certificate with its private key.</summary>
    public X509Certificate2 ServerCertificate { get; }

    /// <summary>Loads the certificates from <paramref name="directory"/>, making what is missing or stale.</summary>
    public static LocalCertificateAuthority LoadOrCreate(string directory, TimeProvider time)
    {
        Directory.CreateDirectory(directory);
        var now = time.GetUtcNow();
        var rootPath = Path.Combine(directory, RootCertificateFile);
        var rootKeyPath = Path.Combine(directory, RootKeyFile);

        var root = TryLoad(rootPath, rootKeyPath);
        if (root is null || !IsCurrent(root, now))
        {
            root?.Dispose();
            root = CreateRoot(now);
            // The key is written before the certificate. If the process stops between the two, the
            // new key does not match the old certificate, TryLoad gives null and the next start
            // makes a fresh pair.
            WritePem(rootKeyPath, ExportKey(root), secret: true);
            WritePem(rootPath, root.ExportCertificatePem(), secret: false);
        }

        var serverPath = Path.Combine(directory, ServerCertificateFile);
        var serverKeyPath = Path.Combine(directory, ServerKeyFile);
        var server = TryLoad(serverPath, serverKeyPath);
        // The issuer test catches a server certificate that is still in date but was signed by an
        // earlier root; clients that trust the present root would reject it.
        if (server is null || !IsCurrent(server, now) || !IsIssuedBy(server, root))
        {
            server?.Dispose();
            server = CreateServer(root, now);
            WritePem(serverKeyPath, ExportKey(server), secret: true);
            WritePem(serverPath, server.ExportCertificatePem(), secret: false);
        }

        // Re-imported through PKCS#12 so that TLS can use the key on every platform.
        using (server)
        {
            var usable = X509CertificateLoader.LoadPkcs12(server.Export(X509ContentType.Pkcs12), null);
            // RawData holds only the encoded certificate, so this copy has no private key. The
            // root that does have one is disposed on the next line.
            var publicRoot = X509CertificateLoader.LoadCertificate(root.RawData);
            root.Dispose();
            return new LocalCertificateAuthority(rootPath, publicRoot, usable);
        }
    }

    public void Dispose()
    {
        RootCertificate.Dispose();
        ServerCertificate.Dispose();
    }

    /// <summary>
    /// Gives null when either file is missing, when the PEM cannot be read as a certificate and
    /// key, or when the two do not match; the caller then makes a new pair. Other failures, such as
    /// denied access, pass through.
    /// </summary>
    private static X509Certificate2? TryLoad(string certPath, string keyPath)
    {
        if (!File.Exists(certPath) || !File.Exists(keyPath))
        {
            return null;
        }

        try
        {
            return X509Certificate2.CreateFromPemFile(certPath, keyPath);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>
    /// NotBefore and NotAfter come back in local time, hence the conversion. A certificate with six
    /// days left counts as stale; one with eight days left is current.
    /// </summary>
    private static bool IsCurrent(X509Certificate2 certificate, DateTimeOffset now) =>
        certificate.NotBefore.ToUniversalTime() <= now.UtcDateTime
        && certificate.NotAfter.ToUniversalTime() > now.UtcDateTime + RenewalMargin;

    private static bool IsIssuedBy(X509Certificate2 certificate, X509Certificate2 root)
    {
        using var chain = new X509Chain();
        // Trusts only the given root and ignores the machine's own trust store. Revocation is not
        // checked because these certificates name no place to ask.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(certificate);
    }

    private static X509Certificate2 CreateRoot(DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(
            "CN=Lustrava GM stand-in root, O=Lustrava", key, HashAlgorithmName.SHA256);
        // Marks a CA with path length 0: it may sign end certificates but no further CA below it.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        // Starting a day in the past lets clients whose clock runs somewhat behind accept the
        // certificate at once.
        return request.CreateSelfSigned(now.AddDays(-1), now + RootLifetime);
    }

    private static X509Certificate2 CreateServer(X509Certificate2 root, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost, O=Lustrava", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        // This object identifier is the standard one for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1")], false));
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build(true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(
            X509AuthorityKeyIdentifierExtension.CreateFromCertificate(root, true, false));

        // Signing throws if the new certificate would outlast its issuer, so the end is capped:
        // under a root with 100 days left, the server certificate gets 100 days instead of 365.
        var notAfter = now + ServerLifetime;
        if (notAfter > root.NotAfter.ToUniversalTime())
        {
            notAfter = root.NotAfter.ToUniversalTime();
        }

        var serial = RandomNumberGenerator.GetBytes(16);
        // Clears the top bit so the serial reads as a positive number, as X.509 requires; a first
        // byte of 0x9A becomes 0x1A.
        serial[0] &= 0x7F;
        // Create returns a certificate without a private key, so the key is joined to it
        // afterwards. LoadOrCreate uses one time for both certificates, so the start date is not
        // before that of a root made in the same call, which Create would reject.
        using var signed = request.Create(root, now.AddDays(-1), notAfter, serial);
        return signed.CopyWithPrivateKey(key);
    }

    private static string ExportKey(X509Certificate2 certificate)
    {
        using var key = certificate.GetECDsaPrivateKey()
            ?? throw new InvalidOperationException("The certificate has no ECDSA private key.");
        return key.ExportPkcs8PrivateKeyPem();
    }

    // Written to a temporary file and moved into place, so a crash never leaves half a file.
    private static void WritePem(string path, string pem, bool secret)
    {
        // The temporary file sits in the same folder, so the move is a rename within one volume
        // and not a copy.
        var temporary = path + ".tmp";
        if (secret && !OperatingSystem.IsWindows())
        {
            // The owner-only mode is given as the file is created, so a new key file is not open
            // to other users even for a moment. UnixCreateMode is not supported on Windows, hence
            // the condition.
            using var stream = new FileStream(temporary, new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
            // Both using declarations end with this block, writer first, so the text is flushed
            // and the file closed before the move.
            using var writer = new StreamWriter(stream);
            writer.Write(pem);
        }
        else
        {
            File.WriteAllText(temporary, pem);
        }

        File.Move(temporary, path, overwrite: true);
    }
}
