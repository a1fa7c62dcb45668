/*
 * Runs the server as a real child process to check what an in-process host cannot show: its
 * announced address, its reaction to a closed stdin or SIGTERM, and its exit codes. The tests that
 * need a working server go through ServerProcess, which returns once the address has been
 * announced. The start failures use RunToExitAsync, which waits for the process to end by itself.
 */
using System.Security.Cryptography.X509Certificates;
using Lustrava.GmServer.Certificates;

namespace Lustrava.Gm.Tests;

public sealed class ProcessTests
{
    [Fact]
    public async Task Process_announces_its_address_serves_and_exits_when_stdin_closes()
    {
        // Declared before the server so that it is disposed after it; the folder must outlive the
        // process that works in it.
        using var directory = new TempFolder();
        await using var server = await ServerProcess.StartAsync(directory.Path);
        // The certificate is read from the data folder only after StartAsync has returned, since
        // the server has to have put it there by the time it announces its address.
        using var root = X509CertificateLoader.LoadCertificateFromFile(
            Path.Combine(directory.Path, LocalCertificateAuthority.RootCertificateFile));
        using var client = TrustingClient.Create(root);

        using var content = new FormUrlEncodedContent(ServerContext.Form(ServerContext.InitializeFields("d")));
        using var response = await client.PostAsync(server.BaseUrl + "/tracker/initialize", content);
        var reply = await Reply.ReadAsync(response);
        Assert.Equal(0, reply.Code);

        // Closing the pipe is the stop signal here. Exit code 0 then tells an orderly end from the
        // kill that DisposeAsync would use.
        server.Process.StandardInput.Close();
        Assert.True(await server.WaitForExitAsync(TimeSpan.FromSeconds(60)), "the server did not exit within 60 s of its stdin closing");
        Assert.Equal(0, server.Process.ExitCode);
    }

    [Fact]
    public async Task Process_exits_on_sigterm()
    {
        // The test depends on the kill command, so on Windows it returns early and counts as
        // passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var directory = new TempFolder();
        await using var server = await ServerProcess.StartAsync(directory.Path);

        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", server.Process.Id.ToString()]))
        {
            await kill.WaitForExitAsync();
            // Makes sure the signal was delivered, so that a later time-out points at the server
            // and not at the kill command.
            Assert.Equal(0, kill.ExitCode);
        }

        Assert.True(await server.WaitForExitAsync(TimeSpan.FromSeconds(60)), "the server did not exit within 60 s of SIGTERM");
        Assert.Equal(0, server.Process.ExitCode);
    }

    [Fact]
    public async Task Missing_setting_is_reported_and_the_process_stops()
    {
        using var directory = new TempFolder();

        // The double underscore is the .NET configuration separator for sections. The game id is
        // supplied and the settings file does not exist, which leaves SecretKey as the setting to
        // be reported.
        var (exit, error) = await RunToExitAsync(["--settings", Path.Combine(directory.Path, "absent.json")], ("GmServer__GameId", "5"));

        Assert.Equal(2, exit);
        Assert.Contains("SecretKey", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unknown_start_option_is_a_usage_error()
    {
        var (exit, error) = await RunToExitAsync(["--bogus", "1"]);

        Assert.Equal(2, exit);
        Assert.Contains("'--bogus'", error, StringComparison.Ordinal);
    }

    /// <summary>Runs the server process until it exits by itself (bounded); its exit code and standard error.</summary>
    private static async Task<(int Exit, string Error)> RunToExitAsync(string[] args, params (string Name, string Value)[] environment)
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lustrava-gm-server.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        foreach (var (name, value) in environment) info.Environment[name] = value;
        using var process = System.Diagnostics.Process.Start(info)!;
        // Reading starts before the wait, because a child blocked on a full error pipe would not
        // exit.
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // After 60 s the wait is cancelled and the exception fails the test.
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await error);
    }
}
