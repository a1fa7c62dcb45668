using System.Security.Cryptography.X509Certificates;
using Lustrava.GmServer.Certificates;

namespace Lustrava.Gm.Tests;

public sealed class ProcessTests
{
    [Fact]
    public async Task Process_announces_its_address_serves_and_exits_when_stdin_closes()
    {
        using var directory = new TempFolder();
        await using var server = await ServerProcess.StartAsync(directory.Path);
        using var root = X509CertificateLoader.LoadCertificateFromFile(
            Path.Combine(directory.Path, LocalCertificateAuthority.RootCertificateFile));
        using var client = TrustingClient.Create(root);

        using var content = new FormUrlEncodedContent(ServerContext.Form(ServerContext.InitializeFields("d")));
        using var response = await client.PostAsync(server.BaseUrl + "/tracker/initialize", content);
        var reply = await Reply.ReadAsync(response);
        Assert.Equal(0, reply.Code);

        server.Process.StandardInput.Close();
        Assert.True(await server.WaitForExitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, server.Process.ExitCode);
    }

    [Fact]
    public async Task Process_exits_on_sigterm()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var directory = new TempFolder();
        await using var server = await ServerProcess.StartAsync(directory.Path);

        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", server.Process.Id.ToString()]))
        {
            await kill.WaitForExitAsync();
            Assert.Equal(0, kill.ExitCode);
        }

        Assert.True(await server.WaitForExitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, server.Process.ExitCode);
    }

    [Fact]
    public async Task Missing_setting_is_reported_and_the_process_stops()
    {
        using var directory = new TempFolder();
        var info = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lustrava-gm-server.dll"));
        info.ArgumentList.Add("--settings");
        info.ArgumentList.Add(Path.Combine(directory.Path, "absent.json"));
        info.Environment["GmServer__GameId"] = "5";
        using var process = System.Diagnostics.Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("SecretKey", await error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unknown_start_option_is_a_usage_error()
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lustrava-gm-server.dll"));
        foreach (var arg in new[] { "--bogus", "1" }) info.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("'--bogus'", await error, StringComparison.Ordinal);
    }
}
