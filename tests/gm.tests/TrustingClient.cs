using System.Security.Cryptography.X509Certificates;

namespace Lustrava.Gm.Tests;

/// <summary>HttpClients that validate the server the standard way against chosen roots.</summary>
public static class TrustingClient
{
    /// <summary>Trusts only <paramref name="root"/>; chain, host name and dates are checked.</summary>
    public static HttpClient Create(X509Certificate2? root, TimeSpan? timeout = null, string? targetHost = null)
    {
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(30) };
        if (root is not null)
        {
            var policy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
            };
            policy.CustomTrustStore.Add(root);
            handler.SslOptions.CertificateChainPolicy = policy;
        }

        if (targetHost is not null)
        {
            handler.SslOptions.TargetHost = targetHost;
        }

        return new HttpClient(handler) { Timeout = timeout ?? TimeSpan.FromSeconds(10) };
    }
}
