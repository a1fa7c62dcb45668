/*
 * Provokes start failures in a real server process and checks the exit code, the empty standard
 * output and the single error line. The trouble is set up first, then RunAsync starts the server
 * with otherwise complete settings and waits for it to end. A second test shows that a data folder
 * can be used again after its server has stopped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Lustrava.Gm.Tests;

/// <summary>A server that cannot start says why in one line and exits with 2.</summary>
public sealed class StartFailureTests
{
    public enum Trouble
    {
        PortInUse,
        GarbledConnectionString,
        DataFolderIsAFile,
        FolderServedAlready,
    }

    [Theory]
    [InlineData(Trouble.PortInUse, "address already in use")]
    [InlineData(Trouble.GarbledConnectionString, "not a valid connection string")]
    [InlineData(Trouble.DataFolderIsAFile, "names a file")]
    [InlineData(Trouble.FolderServedAlready, "another server uses the data folder")]
    public async Task A_start_that_fails_says_why_in_one_line(Trouble trouble, string why)
    {
        using var directory = new TempFolder();
        // Port 0 takes any free port, and the listener holds it until the test ends. It is opened
        // in each case, but only PortInUse passes its number to the server.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        // The first server must be up before the second is started, or there would be no conflict
        // over the folder. In the other cases this is null, which await using accepts.
        await using var first = trouble == Trouble.FolderServedAlready ? await ServerProcess.StartAsync(directory.Path) : null;
        var dataDir = directory.Path;
        string[] args = trouble switch
        {
            Trouble.PortInUse => ["--port", ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            Trouble.GarbledConnectionString => ["--postgres", "garbage=;;"],
            _ => [],
        };
        if (trouble == Trouble.DataFolderIsAFile)
        {
            // The path handed over as the data folder exists, but as a file.
            dataDir = Path.Combine(directory.Path, "a-file");
            await File.WriteAllTextAsync(dataDir, "not a folder");
        }

        var (code, output, error) = await RunAsync(dataDir, args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // A stack trace or a second message would add lines and fail here.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("gm-server: ", line, StringComparison.Ordinal);
        Assert.Contains(why, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_folder_is_free_again_once_its_server_stops()
    {
        using var directory = new TempFolder();
        // DisposeAsync kills the process instead of asking it to stop, so the claim on the folder
        // must not outlive a process that had no chance to tidy up.
        await (await ServerProcess.StartAsync(directory.Path)).DisposeAsync();

        await using var second = await ServerProcess.StartAsync(directory.Path);

        Assert.StartsWith("https://127.0.0.1:", second.BaseUrl, StringComparison.Ordinal);
    }

    private static async Task<(int Code, string Output, string Error)> RunAsync(string dataDir, string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lustrava-gm-server.dll"));
        // Adds port 0 only when the case brings no port of its own. For the garbled string the
        // arguments become --data-dir, the folder, --port 0, --postgres garbage=;;.
        foreach (var arg in new[] { "--data-dir", dataDir }.Concat(args.Contains("--port") ? args : ["--port", "0", .. args]))
        {
            info.ArgumentList.Add(arg);
        }

        // The required settings are all present, so the provoked trouble is what stops the start.
        info.Environment["GmServer__GameId"] = "5";
        info.Environment["GmServer__SecretKey"] = "start-secret";
        info.Environment["GmServer__AdminToken"] = "start-token";
        using var process = Process.Start(info)!;
        // Both pipes are read while the process runs, since a full one would keep it from exiting.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            // A server that starts despite the trouble would run on, so it is killed and reported
            // as a time-out with a clear message.
            throw new TimeoutException("the server neither failed nor stopped within 30 s");
        }

        return (process.ExitCode, await output, await error);
    }
}
