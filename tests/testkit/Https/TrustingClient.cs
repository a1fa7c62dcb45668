using System.Security.Cryptography.X509Certificates;

namespace Lustrava.TestKit;

/// <summary>HttpClients that validate the server the standard way against chosen roots.</summary>
public static class TrustingClient
{
    /// <summary>Trusts only <paramref name="root"/>; chain, host name and dates are checked.</summary>
    public static HttpClient Create(X509Certificate2? root, TimeSpan? timeout = null, int? loopbackPort = null)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromSeconds(30),
            // A request that expects "100 Continue" waits for the server's word on a busy machine too,
            // rather than sending a body the server is about to refuse.
            Expect100ContinueTimeout = TimeSpan.FromSeconds(10),
        };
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

        if (loopbackPort is not null)
        {
            // Any host name in the URL reaches the local server, without asking DNS.
            handler.ConnectCallback = async (_, cancel) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                await socket.ConnectAsync(System.Net.IPAddress.Loopback, loopbackPort.Value, cancel);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            };
        }

        // Generous: a loaded machine may take seconds for a handshake and an answer.
        return new HttpClient(handler) { Timeout = timeout ?? TimeSpan.FromSeconds(60) };
    }
}
