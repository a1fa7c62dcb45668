using System.Diagnostics;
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

    [NeedsXvfbAndXdotoolFact]
    public void Quick_left_clicks_come_as_presses_and_releases_in_order_and_other_buttons_do_not()
    {
        using var server = Server.Start();
        using var edges = X11ButtonEdges.TryOpen(server.Name, out var reason);
        Assert.True(edges is not null, reason);

        // Each click goes down and up at once, the way a frame-sampled button state misses it.
        server.Xdotool("mousemove", "100", "200");
        server.Xdotool("click", "--repeat", "3", "--delay", "5", "1");
        server.Xdotool("click", "3");
        server.Xdotool("click", "2");
        server.Xdotool("mousedown", "1");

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

        server.Xdotool("mouseup", "1");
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

        public void Xdotool(params string[] args)
        {
            var start = new ProcessStartInfo(X11ButtonEdgesTests.Xdotool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = Name;
            using var p = Process.Start(start)!;
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit((int)Limit.TotalMilliseconds))
            {
                p.Kill();
                throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within {Limit.TotalSeconds} s");
            }
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {errors.Result}");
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
