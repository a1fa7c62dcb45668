/*
 * Covers the local certificate authority behind the test server, from both sides of the TLS
 * connection. Clients with different trust connect over HTTPS and are accepted or refused. Other
 * tests look at the files and certificates themselves: what survives a restart, which names are
 * covered and who may read the root key. Servers that share a folder run one after the other.
 */
using System.Net;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Lustrava.GmServer.Certificates;

namespace Lustrava.Gm.Tests;

public sealed class CertificateTests
{
    [Fact]
    public async Task Client_trusting_only_the_generated_root_connects()
    {
        await using var server = await ServerContext.StartAsync();
        // Loaded from the file on disk, so the exported certificate itself must be enough to
        // establish trust.
        using var root = X509CertificateLoader.LoadCertificateFromFile(server.Host.RootCertificatePath);
        using var client = TrustingClient.Create(root);

        // The address and the name are matched against different certificate entries, so each
        // needs its own request.
        foreach (var host in new[] { "127.0.0.1", "localhost" })
        {
            using var content = new FormUrlEncodedContent(ServerContext.Form(ServerContext.InitializeFields("d")));
            using var response = await client.PostAsync(
                $"https://{host}:{server.Host.Port}/tracker/initialize", content);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }

    [Fact]
    public async Task Client_that_does_not_trust_the_root_is_refused()
    {
        await using var server = await ServerContext.StartAsync();
        using var client = TrustingClient.Create(root: null);
        using var content = new FormUrlEncodedContent(ServerContext.Form(ServerContext.InitializeFields("d")));

        var error = await Assert.ThrowsAsync<HttpRequestException>(
            () => client.PostAsync(server.Host.TrackerUrl + "/initialize", content));

        // A refused connection would also raise HttpRequestException; the inner type shows that
        // the TLS handshake failed.
        Assert.IsType<AuthenticationException>(error.InnerException);
        // No player was created, so the form never took effect on the server.
        Assert.Empty(server.Host.Data.GetPlayers());
    }

    [Fact]
    public async Task Certificate_for_another_host_name_is_refused()
    {
        await using var server = await ServerContext.StartAsync();
        // This client does trust the root, which leaves the host name as the reason for refusal.
        using var client = TrustingClient.Create(server.Host.RootCertificate, loopbackPort: server.Host.Port);
        using var content = new FormUrlEncodedContent(ServerContext.Form(ServerContext.InitializeFields("d")));

        var error = await Assert.ThrowsAsync<HttpRequestException>(
            () => client.PostAsync($"https://gm.example.org:{server.Host.Port}/tracker/initialize", content));

        Assert.IsType<AuthenticationException>(error.InnerException);
    }

    [Fact]
    public async Task Restart_keeps_the_root_and_a_renewed_server_certificate_still_chains_to_it()
    {
        using var directory = new TempFolder();
        string thumbprint;
        // The first server is disposed at the end of this block, before its certificate file is
        // deleted and the folder reused.
        await using (var first = await ServerContext.StartAsync(directory: new SharedDirectory(directory)))
        {
            thumbprint = first.Host.RootCertificate.Thumbprint;
        }

        // A lost server certificate is made again from the kept root.
        File.Delete(Path.Combine(directory.Path, LocalCertificateAuthority.ServerCertificateFile));
        await using var second = await ServerContext.StartAsync(directory: new SharedDirectory(directory));

        // A thumbprint is a hash of the whole certificate, so equality means the very same root,
        // not a new one with the same name.
        Assert.Equal(thumbprint, second.Host.RootCertificate.Thumbprint);
        Assert.Equal(0, (await second.PostAsync("/initialize", ServerContext.InitializeFields("d"))).Code);
    }

    [Fact]
    public void Server_certificate_names_only_loopback_and_is_no_authority()
    {
        using var directory = new TempFolder();
        using var authority = LocalCertificateAuthority.LoadOrCreate(directory.Path, TimeProvider.System);

        var names = authority.ServerCertificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
        Assert.Equal(["localhost"], names.EnumerateDnsNames());
        Assert.Equal([IPAddress.Loopback], names.EnumerateIPAddresses());
        // Without the authority flag, this certificate cannot vouch for others in a validated
        // chain.
        Assert.False(authority.ServerCertificate.Extensions.OfType<X509BasicConstraintsExtension>().Single().CertificateAuthority);
        Assert.False(authority.RootCertificate.HasPrivateKey);
        Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(authority.RootCertificatePath), StringComparison.Ordinal);
        // Unix file modes are not supported on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(Path.Combine(directory.Path, LocalCertificateAuthority.RootKeyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
        }
    }
}
