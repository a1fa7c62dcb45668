/*
 * Checks that the client refuses a server it cannot verify, once for an unknown root and once for
 * a wrong host name. Both tests start the client with trustServer off, so that StartClient does
 * not register the rig's root, and then step frames until the status list shows two failures: the
 * first attempt and a retry. The server's request list shows that nothing got past the TLS
 * handshake.
 */
using Lustrava.Engine.Net;
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

public sealed class CertificateFailureTests
{
    [Fact]
    public async Task A_server_whose_root_is_not_trusted_fails_like_a_transport_failure_and_is_retried()
    {
        await using var rig = await ClientRig.StartAsync();
        rig.StartClient(trustServer: false);
        Assert.True(rig.RunUntil(() => TavGm.Status == InitializationStatus.Failed, 2));
        Assert.True(rig.RunUntil(() => rig.Statuses.Count(s => s == InitializationStatus.Failed) == 2, 12));
        Assert.Equal(0, TavGm.PlayerId);
        // The handshake fails before any HTTP is sent, so the server never sees a request and the
        // client reports response code 0.
        Assert.Empty(rig.Host.Data.GetRequests("/initialize"));
        Assert.Contains(rig.Lines, l => l.Contains("Initialization FAILED!\nresponseCode: 0\n", StringComparison.Ordinal));

        // Trusting the server's root from then on lets the next attempt through.
        Assert.True(ServerCertificateValidation.TrustExtraRoot(rig.Host.RootCertificatePath, out _));
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized, 12));
    }

    [Fact]
    public async Task A_certificate_for_another_host_is_refused_even_from_a_trusted_root()
    {
        await using var rig = await ClientRig.StartAsync();
        using var ca = new TestCertificates();
        // The body is a valid answer for player 5, so a client that overlooked the host name would
        // end up with PlayerId 5 instead of 0.
        await using var impostor = new RawHttpsServer(ca.Server("gm.other.example"))
        {
            Body = "{\"ServerReturnCode\":0,\"playerId\":5,\"gameSettings\":\"{}\"}",
        };
        // With the impostor's root trusted, the host name is the only thing left to refuse.
        var rootFile = Path.Combine(Path.GetDirectoryName(rig.StoreFile)!, "impostor-root.pem");
        File.WriteAllText(rootFile, ca.Root.ExportCertificatePem());
        Assert.True(ServerCertificateValidation.TrustExtraRoot(rootFile, out _));
        rig.StartClient(rig.Settings(impostor.Url("/tracker")), trustServer: false);

        Assert.True(rig.RunUntil(() => rig.Statuses.Count(s => s == InitializationStatus.Failed) == 2, 12));
        Assert.Equal(0, TavGm.PlayerId);
        Assert.Empty(impostor.Requests);
    }
}
