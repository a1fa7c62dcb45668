/*
 * Starts the server in its own process and holds on to it until the test is done. StartAsync
 * launches the dll, waits for the first line on standard output and takes the base address from
 * it, so a returned instance is already listening. Its stdin stays open under the test's control,
 * and DisposeAsync kills the process if it is still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Lustrava.GmServer.Hosting;

namespace Lustrava.Gm.Tests;

/// <summary>The server started as a child process the way the game starts it.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private ServerProcess(Process process, string baseUrl)
    {
        Process = process;
        BaseUrl = baseUrl;
    }

    public Process Process { get; }

    public string BaseUrl { get; }

    public static async Task<ServerProcess> StartAsync(string dataDirectory, params string[] extraArgs)
    {
        var dll = Path.Combine(Path.GetDirectoryName(typeof(GmServerHost).Assembly.Location)!, "lustrava-gm-server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system choose a free port, so servers running side by side do not
        // collide; the real number is known only from the announced line.
        foreach (var arg in new[] { dll, "--data-dir", dataDirectory, "--port", "0" }.Concat(extraArgs))
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["GmServer__GameId"] = ServerContext.GameId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["GmServer__SecretKey"] = ServerContext.SecretKey;
        info.Environment["GmServer__AdminToken"] = ServerContext.AdminToken;
        var process = Process.Start(info)!;
        // The empty handler drains standard error and drops it. If nobody read the pipe, it could
        // fill up and block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // Generous: a loaded machine may take long to start a .NET process.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            // A null line means standard output was closed without anything being written.
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException("The server exited before it was ready.");
            var match = ListeningLine().Match(line);
            Assert.True(match.Success, $"unexpected first line: {line}");
            return new ServerProcess(process, match.Groups[1].Value);
        }
        catch
        {
            // The caller has no instance to dispose yet, so a failed start must end the process
            // here or it would be left running.
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Waits a bounded time for the process to end; true when it did.</summary>
    public async Task<bool> WaitForExitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await Process.WaitForExitAsync(timeout.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A test may already have stopped the server itself. Otherwise the kill is followed by a
        // short wait, because Kill returns before the process is gone and its folder may be
        // deleted next.
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            await WaitForExitAsync(TimeSpan.FromSeconds(10));
        }

        Process.Dispose();
    }

    /// <summary>
    /// The anchors require the whole line to match, so extra text around the address fails the
    /// start.
    /// </summary>
    [GeneratedRegex(@"^listening on (https://127\.0\.0\.1:[0-9]+)$")]
    private static partial Regex ListeningLine();
}
