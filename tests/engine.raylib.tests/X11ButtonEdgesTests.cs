using System.Diagnostics;
using System.Runtime.InteropServices;
using Lustrava.Engine.Raylib.Platform;

namespace Lustrava.Engine.Raylib.Tests;

/// <summary>
/// The raw button reader against a real X server of its own (Xvfb) pressed by xdotool: the event
/// layouts are only right if what comes out is what was pressed.
/// </summary>
public sealed class X11ButtonEdgesTests
{
    private const string Xvfb = "/usr/bin/Xvfb";
    private const string Xdotool = "/usr/bin/xdotool";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public sealed class NeedsXvfbAndXdotoolFact : FactAttribute
    {
        public NeedsXvfbAndXdotoolFact()
        {
            if (!File.Exists(Xvfb)) Skip = $"needs {Xvfb} (apt-get install -y xvfb)";
            else if (!File.Exists(Xdotool)) Skip = $"needs {Xdotool} (apt-get install -y xdotool)";
        }
    }

    public sealed class NeedsXvfbAndXdotoolTheory : TheoryAttribute
    {
        public NeedsXvfbAndXdotoolTheory()
        {
            if (!File.Exists(Xvfb)) Skip = $"needs {Xvfb} (apt-get install -y xvfb)";
            else if (!File.Exists(Xdotool)) Skip = $"needs {Xdotool} (apt-get install -y xdotool)";
        }
    }

    /// <param name="leftHanded">Buttons 1 and 3 swapped after the reader opened, as a left-handed player sets them.</param>
    /// <param name="left">The physical button that is then the left one.</param>
    /// <param name="right">The physical button that is then the right one.</param>
    [NeedsXvfbAndXdotoolTheory]
    [InlineData(false, "1", "3")]
    [InlineData(true, "3", "1")]
    public void Quick_left_clicks_come_as_presses_and_releases_in_order_and_other_buttons_do_not(bool leftHanded, string left, string right)
    {
        using var server = Server.Start();
        using var edges = X11ButtonEdges.TryOpen(server.Name, out var reason);
        Assert.True(edges is not null, reason);
        // Raw events name the physical button, the window the one it is mapped to.
        if (leftHanded) SwapLeftAndRight(server.Name);

        // Each click goes down and up at once, the way a frame-sampled button state misses it.
        server.Xdotool("mousemove", "100", "200");
        server.Xdotool("click", "--repeat", "3", "--delay", "5", left);
        server.Xdotool("click", right);
        server.Xdotool("click", "2");
        server.Xdotool("mousedown", left);

        var seen = new List<bool>();
        var deadline = DateTime.UtcNow + Limit;
        while (seen.Count < 7 && DateTime.UtcNow < deadline)
        {
            edges.Drain(seen);
            Thread.Sleep(10);
        }
        // Nothing else arrives after the last press (the right and middle buttons above are not the left's).
        Thread.Sleep(200);
        edges.Drain(seen);
        Assert.Equal([true, false, true, false, true, false, true], seen);

        server.Xdotool("mouseup", left);
        seen.Clear();
        deadline = DateTime.UtcNow + Limit;
        while (seen.Count == 0 && DateTime.UtcNow < deadline)
        {
            edges.Drain(seen);
            Thread.Sleep(10);
        }
        Assert.Equal([false], seen);
    }

    [NeedsXvfbAndXdotoolFact]
    public void A_display_that_is_not_there_gives_a_reason_instead_of_a_reader()
    {
        using var edges = X11ButtonEdges.TryOpen(":4093", out var reason);
        Assert.Null(edges);
        Assert.Contains(":4093", reason, StringComparison.Ordinal);
    }

    private static void SwapLeftAndRight(string display)
    {
        var connection = XOpenDisplay(display);
        Assert.True(connection != IntPtr.Zero, "cannot open " + display);
        try
        {
            var map = new byte[256];
            var count = XGetPointerMapping(connection, map, map.Length);
            Assert.True(count >= 3, $"the pointer has {count} buttons");
            (map[0], map[2]) = (map[2], map[0]);
            Assert.Equal(0, XSetPointerMapping(connection, map, count));
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern void XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XGetPointerMapping(IntPtr display, [Out] byte[] map, int count);

    [DllImport("libX11.so.6")]
    private static extern int XSetPointerMapping(IntPtr display, byte[] map, int count);

    /// <summary>An Xvfb on a display number it picks itself, ended with the test.</summary>
    private sealed class Server : IDisposable
    {
        private readonly Process _process;

        private Server(Process process, string name)
        {
            _process = process;
            Name = name;
        }

        public string Name { get; }

        public static Server Start()
        {
            var start = new ProcessStartInfo(Xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "540x960x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            process.BeginErrorReadLine();
            var line = process.StandardOutput.ReadLineAsync();
            if (!line.Wait(Limit) || string.IsNullOrWhiteSpace(line.Result))
            {
                if (!process.HasExited) process.Kill();
                process.Dispose();
                throw new TimeoutException($"Xvfb did not name its display within {Limit.TotalSeconds} s");
            }
            return new Server(process, ":" + line.Result.Trim());
        }

        public void Xdotool(params string[] args) => Run(X11ButtonEdgesTests.Xdotool, args);

        public void Run(string program, params string[] args)
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = Name;
            using var p = Process.Start(start)!;
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit((int)Limit.TotalMilliseconds))
            {
                p.Kill();
                throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within {Limit.TotalSeconds} s");
            }
            Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {errors.Result}");
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5_000);
            }
            _process.Dispose();
        }
    }
}
