/*
 * Starts the app with "dotnet", waits for its end and hands back exit code and captured output for
 * tests to check. RunInWindowAsync picks a display or wrapper and goes through RunAsync, which
 * builds the process with StartInfo; tests that must kill the app midway call StartInfo and start
 * the process themselves.
 */
using System.Diagnostics;

namespace Lustrava.App.Tests;

/// <summary>Runs the real app (lustrava.dll beside the tests) as a child process, bounded in time.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        /// <summary>
        /// Trimming also drops a carriage return, so patterns ending in $ match on any platform.
        /// </summary>
        public IReadOnlyList<string> LevelLines =>
            StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => l.StartsWith("level completed:", StringComparison.Ordinal)).ToList();
    }

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "lustrava.dll");

    /// <summary>The start of the app's process; a wrapper (xvfb-run) runs "dotnet" after its own arguments.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? wrapper = null,
        IEnumerable<string>? wrapperArgs = null)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The wrapper becomes the process started, so the order must be wrapper, its arguments,
        // "dotnet", the dll, then the app's arguments.
        if (wrapper is not null)
        {
            foreach (var w in wrapperArgs ?? []) psi.ArgumentList.Add(w);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                // A null value takes an inherited variable away from the child, which an empty
                // string would not do.
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return psi;
    }

    /// <summary>Runs the app in a window: on the display there is, else under xvfb-run with a portrait screen.</summary>
    public static Task<Result> RunInWindowAsync(IEnumerable<string> args)
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfb = File.Exists("/usr/bin/xvfb-run") ? "/usr/bin/xvfb-run" : null;
        Assert.True(hasDisplay || xvfb is not null, "needs a display or xvfb-run (apt-get install -y xvfb)");
        // With a display the wrapper is null, and StartInfo then ignores the wrapper arguments.
        return RunAsync(args, timeout: TimeSpan.FromMinutes(2), wrapper: hasDisplay ? null : xvfb,
            wrapperArgs: ["-a", "-s", "-screen 0 540x960x24"]);
    }

    public static async Task<Result> RunAsync(IEnumerable<string> args, IDictionary<string, string?>? env = null,
        TimeSpan? timeout = null, string? wrapper = null, IEnumerable<string>? wrapperArgs = null)
    {
        using var p = Process.Start(StartInfo(args, env, wrapper, wrapperArgs))!;
        p.StandardInput.Close();
        // Both reads start before the wait; a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromMinutes(2));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // The app may be a grandchild below the wrapper, so the whole tree is killed. That
            // also closes the pipes, which lets the read of stderr below finish.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not finish in time; stderr: {await stderr}");
        }
        return new Result(p.ExitCode, await stdout, await stderr);
    }
}
