using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Lustrava.Engine.Net;

/// <summary>
/// The process-wide check of server certificates for every web request. The standard validation
/// (trusted chain, host name, validity period) always runs and cannot be switched off: a hook can
/// only refuse more. Trusted are the system's roots and, when configured, one extra root
/// certificate (a private deployment's own authority).
/// </summary>
public static class ServerCertificateValidation
{
    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";
    private static readonly ContextSlot<Trust> Slot = new(static () => new Trust());

    /// <summary>The extra trusted root, or null when only the system's roots are trusted.</summary>
    public static X509Certificate2? ExtraRoot
    {
        get
        {
            var trust = Slot.Value;
            lock (trust.Gate) return trust.ExtraRoot;
        }
    }

    /// <summary>The calling context's trust, for the client that validates outside the request's flow.</summary>
    internal static Trust Current => Slot.Value;

    /// <summary>
    /// Installs the hook asked about every certificate, with the policy errors left after the
    /// standard validation; null removes it. A certificate with any policy error is refused
    /// whatever the hook says.
    /// </summary>
    public static void Install(Func<X509Certificate2, SslPolicyErrors, bool>? hook)
    {
        var trust = Slot.Value;
        lock (trust.Gate) trust.Hook = hook;
    }

    /// <summary>
    /// Trusts the root certificate in <paramref name="path"/> (PEM or DER) besides the system's
    /// roots; null trusts the system's roots only. False, with the reason, when the file cannot
    /// be read or holds no certificate authority; the trust then stays as it was.
    /// </summary>
    public static bool TrustExtraRoot(string? path, out string? error)
    {
        error = null;
        var trust = Slot.Value;
        if (path is null)
        {
            lock (trust.Gate) trust.ExtraRoot = null;
            return true;
        }
        X509Certificate2 root;
        try
        {
            root = X509CertificateLoader.LoadCertificateFromFile(path);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = $"The root certificate file '{path}' cannot be read: {e.Message}";
            return false;
        }
        var constraints = root.Extensions.OfType<X509BasicConstraintsExtension>().FirstOrDefault();
        if (constraints is not { CertificateAuthority: true })
        {
            root.Dispose();
            error = $"The certificate in '{path}' is not a certificate authority.";
            return false;
        }
        lock (trust.Gate) trust.ExtraRoot = root;
        return true;
    }

    /// <summary>Forgets the extra root and the hook.</summary>
    public static void Reset()
    {
        var trust = Slot.Value;
        lock (trust.Gate)
        {
            trust.ExtraRoot = null;
            trust.Hook = null;
        }
    }

    internal static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        Slot.Value.Validate(sender, certificate, chain, errors);

    private static bool Validate(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors, X509Certificate2? extraRoot, Func<X509Certificate2, SslPolicyErrors, bool>? hook)
    {
        if (certificate is null) return false;
        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        if (errors == SslPolicyErrors.RemoteCertificateChainErrors && extraRoot is not null && ChainsTo(leaf, chain, extraRoot))
            errors = SslPolicyErrors.None;
        if (errors != SslPolicyErrors.None) return false;
        return hook?.Invoke(leaf, errors) ?? true;
    }

    private static bool ChainsTo(X509Certificate2 leaf, X509Chain? presented, X509Certificate2 root)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(new Oid(ServerAuthentication));
        if (presented is not null)
        {
            foreach (var element in presented.ChainElements)
            {
                if (!element.Certificate.RawDataMemory.Span.SequenceEqual(leaf.RawDataMemory.Span))
                    chain.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }
        return chain.Build(leaf);
    }

    /// <summary>One context's extra root and hook.</summary>
    internal sealed class Trust
    {
        public readonly Lock Gate = new();
        public X509Certificate2? ExtraRoot;
        public Func<X509Certificate2, SslPolicyErrors, bool>? Hook;

        public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
        {
            X509Certificate2? extraRoot;
            Func<X509Certificate2, SslPolicyErrors, bool>? hook;
            lock (Gate)
            {
                extraRoot = ExtraRoot;
                hook = Hook;
            }
            return ServerCertificateValidation.Validate(certificate, chain, errors, extraRoot, hook);
        }
    }
}
