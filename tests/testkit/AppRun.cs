using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Lustrava.TestKit;

/// <summary>
/// The real app (lustrava.dll beside the tests) as a child process whose output lines are
/// collected: the one way every test starts the app. The child starts with the quit signals at
/// their default handling, whatever the test runner inherited (a background job of a script
/// ignores SIGINT, nohup SIGHUP), so a test can signal it.
/// </summary>
public sealed class AppRun : IAsyncDisposable
{
    public const int SigHup = 1;
    public const int SigInt = 2;
    public const int SigKill = 9;
    public const int SigTerm = 15;

    /// <summary>What a test may wait for the app to start, play and quit on a loaded machine.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromMinutes(3);

    private const string Env = "/usr/bin/env";
    private const string ResetSignals = "--default-signal=HUP,INT,QUIT,TERM";

    // Whether env here can reset signal handling (GNU coreutils 8.31 and later).
    private static readonly Lazy<bool> EnvResetsSignals = new(() =>
    {
        if (!File.Exists(Env)) return false;
        try
        {
            var check = new ProcessStartInfo(Env) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ResetSignals, "true" }) check.ArgumentList.Add(a);
            using var p = Process.Start(check)!;
            return p.WaitForExit(30_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private readonly StringBuilder _output = new();
    private readonly List<string> _lines = [];
    private readonly List<string> _levels = [];
    private readonly TaskCompletionSource _outputClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _errorsClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile string? _undeliverable;

    private AppRun(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                _outputClosed.TrySetResult();
                return;
            }
            lock (_lines)
            {
                _lines.Add(line);
                _output.AppendLine(line);
            }
            if (!line.StartsWith("level completed:", StringComparison.Ordinal)) return;
            lock (_levels) _levels.Add(line);
            LevelPrinted?.Invoke(line);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) lock (_errors) _errors.AppendLine(line);
            else _errorsClosed.TrySetResult();
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.StandardInput.Close();
    }

    /// <summary>Heard on the reader's thread the moment a level line arrives.</summary>
    public Action<string>? LevelPrinted { get; set; }

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "lustrava.dll");

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    public IReadOnlyList<string> LevelLines
    {
        get
        {
            lock (_levels) return [.. _levels];
        }
    }

    /// <summary>Every line of standard output so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return [.. _lines];
        }
    }

    public string Output
    {
        get
        {
            lock (_lines) return _output.ToString();
        }
    }

    public int LevelsCompleted
    {
        get
        {
            lock (_levels) return _levels.Count;
        }
    }

    public string Errors
    {
        get
        {
            lock (_errors) return _errors.ToString();
        }
    }

    /// <summary>
    /// Starts the app with <paramref name="args"/>; <paramref name="environment"/> adds or replaces
    /// variables, <paramref name="unset"/> removes them; a <paramref name="wrapper"/> (xvfb-run and its
    /// arguments) runs "dotnet" after its own arguments.
    /// </summary>
    public static AppRun Start(IEnumerable<string> args, IDictionary<string, string>? environment = null, IReadOnlyList<string>? wrapper = null,
        IEnumerable<string>? unset = null)
    {
        var command = new List<string>();
        if (wrapper is { Count: > 0 }) command.AddRange(wrapper);
        if (EnvResetsSignals.Value) command.AddRange([Env, ResetSignals]);
        command.AddRange(["dotnet", AppDll]);
        command.AddRange(args);
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) start.Environment[k] = v;
        foreach (var k in unset ?? []) start.Environment.Remove(k);
        return new AppRun(Process.Start(start)!);
    }

    /// <summary>What a finished run printed.</summary>
    public sealed record Result(int ExitCode, string StdOut, string StdErr, IReadOnlyList<string> LevelLines);

    /// <summary>Runs the app to its end, bounded; a run that outlasts the limit is killed and fails the test.</summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, IDictionary<string, string>? environment = null, TimeSpan? limit = null,
        IReadOnlyList<string>? wrapper = null, IEnumerable<string>? unset = null)
    {
        var argList = args.ToList();
        await using var app = Start(argList, environment, wrapper, unset);
        var within = limit ?? DefaultLimit;
        var code = await app.WaitForExitAsync(within)
            ?? throw new TimeoutException($"lustrava {string.Join(' ', argList)} did not finish within {within.TotalSeconds} s; stderr: {app.Errors}");
        return new Result(code, app.Output, app.Errors, app.LevelLines);
    }

    /// <summary>Runs the app in a window: on the display there is, else under xvfb-run with a portrait screen.</summary>
    public static Task<Result> RunInWindowAsync(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.True(hasDisplay || File.Exists(XvfbRun[0]), "needs a display or xvfb-run (apt-get install -y xvfb)");
        return RunAsync(args, environment, wrapper: hasDisplay ? null : XvfbRun);
    }

    /// <summary>xvfb-run on a free display with the window's portrait screen.</summary>
    public static IReadOnlyList<string> XvfbRun { get; } = ["/usr/bin/xvfb-run", "-a", "-s", "-screen 0 540x960x24"];

    /// <summary>Waits (bounded) for the first standard output line that matches; null when none came.</summary>
    public async Task<string?> WaitForLineAsync(Func<string, bool> match, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            lock (_lines)
            {
                if (_lines.FirstOrDefault(match) is { } line) return line;
            }
            if (_process.HasExited) return null;
            await Task.Delay(20);
        }
        return null;
    }

    /// <summary>Waits (bounded) until the app has completed this many levels; false when it did not.</summary>
    public async Task<bool> WaitForLevelsAsync(int count, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (LevelsCompleted < count && !_process.HasExited && DateTime.UtcNow < deadline) await Task.Delay(10);
        return LevelsCompleted >= count;
    }

    /// <summary>Waits (bounded) for the app to exit on its own; its exit code, or null after the limit.</summary>
    public async Task<int?> WaitForExitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
            // The process is gone; its last output lines are still on their way to the readers.
            await Task.WhenAny(Task.WhenAll(_outputClosed.Task, _errorsClosed.Task), Task.Delay(TimeSpan.FromSeconds(30)));
        }
        catch (OperationCanceledException)
        {
            ThrowIfUndeliverable();
            return null;
        }
        ThrowIfUndeliverable();
        return _process.ExitCode;
    }

    /// <summary>
    /// Sends a POSIX signal (SIGTERM 15, SIGINT 2, SIGHUP 1, SIGKILL 9) to the app. A signal the app
    /// ignores ends the app at once instead, and the next wait for its exit says why.
    /// </summary>
    public void Signal(int signal)
    {
        if (_process.HasExited) return;
        if (signal != SigKill && IgnoredSignals(_process.Id) is { } ignored && (ignored & (1UL << (signal - 1))) != 0)
        {
            _undeliverable = $"the app ignores signal {signal} (SigIgn {ignored:x16} in /proc/{_process.Id}/status): it inherited the signal ignored " +
                $"(the test runner was started in the background of a script or under nohup) and {Env} here cannot reset it " +
                "(--default-signal needs GNU coreutils 8.31 or later); start the tests from an interactive shell";
            _ = kill(_process.Id, SigKill);
            return;
        }
        _ = kill(_process.Id, signal);
    }

    /// <summary>The mask of signals a process ignores, or null when it cannot be read.</summary>
    public static ulong? IgnoredSignals(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line is null ? null : ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    private void ThrowIfUndeliverable()
    {
        if (_undeliverable is { } why) throw new InvalidOperationException(why);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public async Task KillAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }
}
