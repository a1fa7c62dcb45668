using Lustrava.Engine.Net;
using Lustrava.Engine.Timing;
using Microsoft.Extensions.Time.Testing;

namespace Lustrava.Engine.Tests.Net;

/// <summary>A fresh engine loop, a fake wall clock for time-outs, and a clean web layer.</summary>
internal sealed class NetRig : IAsyncDisposable
{
    private readonly TestLoop _loop = new();
    private readonly TempFolder _folder = new();

    public NetRig()
    {
        WallClock.Provider = Time;
        WebRequests.Reset();
        ServerCertificateValidation.Reset();
    }

    public TestCertificates Ca { get; } = new();

    public RawHttpsServer? Server { get; private set; }

    /// <summary>A rig with a server for 127.0.0.1 whose root is trusted as the extra root.</summary>
    public static NetRig WithTrustedServer()
    {
        var rig = new NetRig();
        rig.StartServer(rig.Ca.Server());
        Assert.True(ServerCertificateValidation.TrustExtraRoot(rig.Ca.WriteRootPem(rig.Folder), out var error), error);
        return rig;
    }

    public RawHttpsServer StartServer(System.Security.Cryptography.X509Certificates.X509Certificate2 certificate) =>
        Server = new RawHttpsServer(certificate);

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2031, 3, 4, 5, 6, 7, TimeSpan.Zero));

    public string Folder => _folder.Path;

    public void Frames(int n) => _loop.Frames(n);

    /// <summary>Waits (bounded) for the network, then runs one frame so results reach the main thread.</summary>
    public void Settle()
    {
        Assert.True(WebRequests.WaitUntilIdle(TimeSpan.FromSeconds(20)), "a request did not finish in 20 s");
        _loop.Frames(1);
    }

    public static WebForm Form(params (string Name, string Value)[] fields)
    {
        var form = new WebForm();
        foreach (var (name, value) in fields) form.AddField(name, value);
        return form;
    }

    public async ValueTask DisposeAsync()
    {
        WebRequests.Reset();
        if (Server is not null) await Server.DisposeAsync();
        Ca.Dispose();
        ServerCertificateValidation.Reset();
        _loop.Dispose();
        _folder.Dispose();
    }
}
