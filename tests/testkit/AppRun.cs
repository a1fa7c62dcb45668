using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Lustrava.TestKit;

/// <summary>The real app (lustrava.dll beside the tests) as a child process whose output lines are collected.</summary>
public sealed class AppRun : IAsyncDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private readonly List<string> _levels = [];
    private readonly List<string> _output = [];

    private AppRun(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (_output) _output.Add(line);
            if (!line.StartsWith("level completed:", StringComparison.Ordinal)) return;
            lock (_levels) _levels.Add(line);
            LevelPrinted?.Invoke(line);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) lock (_errors) _errors.AppendLine(line);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Heard on the reader's thread the moment a level line arrives.</summary>
    public Action<string>? LevelPrinted { get; set; }

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    public IReadOnlyList<string> LevelLines
    {
        get
        {
            lock (_levels) return [.. _levels];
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

    public static AppRun Start(IEnumerable<string> args, IDictionary<string, string>? environment = null, IReadOnlyList<string>? wrapper = null)
    {
        var start = new ProcessStartInfo(wrapper is { Count: > 0 } ? wrapper[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (wrapper is { Count: > 0 })
        {
            foreach (var a in wrapper.Skip(1)) start.ArgumentList.Add(a);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lustrava.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) start.Environment[k] = v;
        return new AppRun(Process.Start(start)!);
    }

    /// <summary>Waits (bounded) until the app has completed this many levels; false when it did not.</summary>
    public async Task<bool> WaitForLevelsAsync(int count, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (LevelsCompleted < count && !_process.HasExited && DateTime.UtcNow < deadline) await Task.Delay(2);
        return LevelsCompleted >= count;
    }

    /// <summary>Waits (bounded) for the first standard output line that matches; null when none came.</summary>
    public async Task<string?> WaitForLineAsync(Func<string, bool> match, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            lock (_output)
            {
                if (_output.FirstOrDefault(match) is { } line) return line;
            }
            if (_process.HasExited) return null;
            await Task.Delay(20);
        }
        return null;
    }

    /// <summary>Waits (bounded) for the app to exit on its own; its exit code, or null after the limit.</summary>
    public async Task<int?> WaitForExitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
            // The process is gone; this also waits for the last output lines to be handed over.
            _process.WaitForExit();
            return _process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>Sends a POSIX signal (SIGTERM 15, SIGINT 2, SIGHUP 1, SIGKILL 9) to the app.</summary>
    public void Signal(int signal)
    {
        if (!_process.HasExited) _ = kill(_process.Id, signal);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public async Task KillAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        await WaitForExitAsync(TimeSpan.FromSeconds(10));
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }
}
