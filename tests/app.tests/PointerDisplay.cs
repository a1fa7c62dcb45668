using System.Diagnostics;
using System.Globalization;

namespace Lustrava.App.Tests;

/// <summary>
/// A virtual X display of its own (Xvfb on a free number, no window manager, so the app's window
/// sits at 0,0) and a pointer driven through xdotool as a person moves and presses the mouse.
/// </summary>
internal sealed class PointerDisplay : IDisposable
{
    public const string Xvfb = "/usr/bin/Xvfb";

    private readonly Process _server;

    private PointerDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name for DISPLAY, ":N".</summary>
    public string Name { get; }

    public static string? Xdotool => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    /// <summary>Why these tests cannot run here, or null when they can.</summary>
    public static string? Unavailable =>
        !File.Exists(Xvfb) ? $"needs {Xvfb} (apt-get install -y xvfb)"
        : Xdotool is null ? "needs xdotool (apt-get install -y xdotool)"
        : null;

    // Tests of this process that start displays side by side take numbers one at a time.
    private static readonly Lock Picking = new();

    public static PointerDisplay Start(int width = 540, int height = 960)
    {
        lock (Picking) return StartOnFreeNumber(width, height);
    }

    private static PointerDisplay StartOnFreeNumber(int width, int height)
    {
        for (var number = 87 + Environment.ProcessId % 50; number < 400; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var start = new ProcessStartInfo(Xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + number.ToString(CultureInfo.InvariantCulture), "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
                start.ArgumentList.Add(a);
            var server = Process.Start(start)!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            // Ours once the lock names our server: another run may have started one on this number
            // at the same moment, and then ours gives up while the socket there is the other's.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!server.HasExited && DateTime.UtcNow < deadline && !(Owns(number, server.Id) && File.Exists($"/tmp/.X11-unix/X{number}")))
                Thread.Sleep(20);
            if (!server.HasExited && Owns(number, server.Id) && File.Exists($"/tmp/.X11-unix/X{number}"))
                return new PointerDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
            // Taken by another display in the meantime: try the next number.
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("no free X display number");
    }

    private static bool Owns(int number, int pid)
    {
        try
        {
            return File.ReadAllText($"/tmp/.X{number}-lock").Trim() == pid.ToString(CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// A press and release where a person would click. The button stays down for a while: an app
    /// reads it once a frame, and a press released before its next frame, as a bare click or a
    /// loaded machine's slow frames give, is never seen.
    /// </summary>
    public void Click(double x, double y)
    {
        Run("mousemove", Coord(x), Coord(y));
        Run("mousedown", "1");
        Thread.Sleep(1000);
        Run("mouseup", "1");
    }

    /// <summary>
    /// <paramref name="count"/> clicks where a person would click, each going down and up at once,
    /// 30 ms apart: a frame longer than that holds several whole clicks.
    /// </summary>
    public void QuickClicks(double x, double y, int count)
    {
        Run("mousemove", Coord(x), Coord(y));
        Run("click", "--repeat", count.ToString(CultureInfo.InvariantCulture), "--delay", "30", "1");
    }

    /// <summary>The finger down where a person would hold it, until <see cref="Release"/>.</summary>
    public void Hold(double x, double y)
    {
        Run("mousemove", Coord(x), Coord(y));
        Run("mousedown", "1");
    }

    public void Release() => Run("mouseup", "1");

    public void Move(double x, double y) => Run("mousemove", Coord(x), Coord(y));

    public void Key(string key) => Run("key", key);

    private static string Coord(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);

    private void Run(params string[] args)
    {
        var start = new ProcessStartInfo(Xdotool!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Name;
        using var p = Process.Start(start)!;
        if (!p.WaitForExit(10_000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5_000);
        }
        _server.Dispose();
    }
}

/// <summary>A test that drives the window with the pointer; skipped, saying what is missing, where it cannot.</summary>
public sealed class PointerWindowFactAttribute : FactAttribute
{
    public PointerWindowFactAttribute()
    {
        if (PointerDisplay.Unavailable is { } why) Skip = why;
    }
}
