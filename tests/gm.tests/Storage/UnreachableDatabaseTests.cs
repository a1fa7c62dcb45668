/*
 * Runs the built server as a separate process against a local port where nothing listens, and
 * checks its exit code and both of its output streams.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lustrava.GmServer.Hosting;

namespace Lustrava.Gm.Tests.Storage;

public sealed class UnreachableDatabaseTests
{
    [Fact]
    public async Task A_server_whose_database_cannot_be_reached_says_so_and_exits_2()
    {
        using var dir = new TempFolder();
        int port;
        // Port 0 makes the system choose a free port. The listener is disposed before the server
        // starts, so the number stays known while nothing accepts connections on it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var dll = Path.Combine(Path.GetDirectoryName(typeof(GmServerHost).Assembly.Location)!, "lustrava-gm-server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var arg in new[] { dll, "--data-dir", dir.Path, "--port", "0", "--postgres", $"Host=127.0.0.1;Port={port};Username=gm;Password=not-shown-9;Timeout=3" })
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["GmServer__GameId"] = "5";
        info.Environment["GmServer__SecretKey"] = "k";
        using var process = Process.Start(info)!;
        // Reading starts before the wait, because a child blocked on a full error pipe would not
        // exit.
        var error = process.StandardError.ReadToEndAsync();
        // A server that hangs cancels the wait after 60 seconds and fails the test by exception.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("gm-server: cannot open the database", await error, StringComparison.Ordinal);
        Assert.DoesNotContain("not-shown-9", await error, StringComparison.Ordinal);
        Assert.Equal("", await process.StandardOutput.ReadToEndAsync());
    }
}
