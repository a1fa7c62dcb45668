/*
 * Makes HTTPS requests to a local server and checks which certificates the engine accepts,
 * depending on the certificate, the extra trusted root and the installed hook. NetRig clears these
 * settings when it is built and disposed, so each test starts from a rig of its own. A request is
 * sent, then settled, and only then are its result and the server's request list read.
 */
using System.Net.Security;
using Lustrava.Engine.Net;

namespace Lustrava.Engine.Tests.Net;

public sealed class CertificateValidationTests
{
    /// <summary>
    /// Each refused case spoils one thing. NoExtraRoot keeps the good certificate but trusts no
    /// root for it, OtherHost and Expired trust the right root but change the certificate, and
    /// OtherRoot trusts a root that did not sign it.
    /// </summary>
    public enum Case
    {
        TrustedRoot,
        NoExtraRoot,
        OtherHost,
        Expired,
        OtherRoot,
    }

    [Theory]
    [InlineData(Case.TrustedRoot, true)]
    [InlineData(Case.NoExtraRoot, false)]
    [InlineData(Case.OtherHost, false)]
    [InlineData(Case.Expired, false)]
    [InlineData(Case.OtherRoot, false)]
    public async Task Only_a_valid_chain_to_a_trusted_root_for_the_host_is_accepted(Case which, bool accepted)
    {
        await using var rig = new NetRig();
        using var otherCa = new TestCertificates("Someone Else");
        var server = rig.StartServer(which switch
        {
            Case.OtherHost => rig.Ca.Server("gm.other.example"),
            Case.Expired => rig.Ca.Server(expired: true),
            _ => rig.Ca.Server(),
        });
        if (which != Case.NoExtraRoot)
        {
            // Both files hold a genuine root, so loading succeeds even for OtherRoot and the
            // refusal has to come from the handshake.
            var root = which == Case.OtherRoot ? otherCa.WriteRootPem(rig.Folder) : rig.Ca.WriteRootPem(rig.Folder);
            Assert.True(ServerCertificateValidation.TrustExtraRoot(root, out var error), error);
        }

        var op = new WebRequest(server.Url(), NetRig.Form(("k", "v"))) { TimeoutSeconds = 10 }.Send();
        rig.Settle();

        if (accepted)
        {
            Assert.Equal(WebRequestResult.Success, op.Result);
            Assert.Single(server.Requests);
        }
        else
        {
            // Refused like a transport failure: no status, no body, nothing sent to the server.
            Assert.Equal(WebRequestResult.ConnectionError, op.Result);
            Assert.Equal(0, op.ResponseCode);
            Assert.Equal("", op.Text);
            Assert.Empty(server.Requests);
        }
    }

    [Fact]
    public async Task A_hook_can_refuse_a_valid_certificate_but_never_accept_an_invalid_one()
    {
        await using var rig = NetRig.WithTrustedServer();
        var seen = new List<SslPolicyErrors>();
        ServerCertificateValidation.Install((_, errors) =>
        {
            // The lock keeps the list sound if the hook is called from a network thread.
            lock (seen) seen.Add(errors);
            return false;
        });
        var refused = new WebRequest(rig.Server!.Url(), NetRig.Form(("k", "v"))).Send();
        rig.Settle();
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        // One call with no policy errors shows that the certificate had passed the other checks,
        // so the hook's false alone caused the refusal.
        Assert.Equal([SslPolicyErrors.None], seen);

        WebRequests.Reset();
        // Without the extra root the same server certificate no longer leads to a trusted root, so
        // the hook's true now meets a failed check and must not override it.
        ServerCertificateValidation.TrustExtraRoot(null, out _);
        ServerCertificateValidation.Install((_, _) => true);
        var untrusted = new WebRequest(rig.Server.Url(), NetRig.Form(("k", "v"))).Send();
        rig.Settle();
        Assert.Equal(WebRequestResult.ConnectionError, untrusted.Result);
        // Covers both attempts: neither the refused nor the untrusted connection got as far as
        // delivering a request.
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public async Task Extra_root_must_be_a_readable_certificate_authority()
    {
        await using var rig = new NetRig();
        var missing = Path.Combine(rig.Folder, "missing.pem");
        var leaf = Path.Combine(rig.Folder, "leaf.pem");
        // A server certificate is readable PEM but no authority, so this file gets past reading
        // and must fail on the authority check.
        using (var cert = rig.Ca.Server()) File.WriteAllText(leaf, cert.ExportCertificatePem());
        var good = rig.Ca.WriteRootPem(rig.Folder);

        // The good root has to be loaded first: the last assertion needs an earlier success that
        // the two failures could have overwritten.
        Assert.True(ServerCertificateValidation.TrustExtraRoot(good, out _));
        Assert.False(ServerCertificateValidation.TrustExtraRoot(missing, out var e1));
        Assert.Contains("missing.pem", e1);
        Assert.False(ServerCertificateValidation.TrustExtraRoot(leaf, out var e2));
        Assert.Contains("not a certificate authority", e2);
        // A failed attempt leaves the earlier trust in place.
        Assert.Equal(rig.Ca.Root.Thumbprint, ServerCertificateValidation.ExtraRoot?.Thumbprint);
    }
}
