using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Lustrava.App.Tests;

/// <summary>The debug panel in a real window, opened and used with the pointer as a developer would.</summary>
public sealed partial class DebugPanelWindowTests
{
    // Where the --debug corner button sits in the default 540 x 960 window, which opens at 0,0 without a window manager.
    private const double CornerButtonX = 75, CornerButtonY = 139;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [PointerWindowFact]
    public void Level_set_to_7_with_the_plus_button_is_the_next_level_played()
    {
        using var display = PointerDisplay.Start();
        using var dir = new TempDir();
        using var app = RunningApp.Start(display, dir, ["--autoplay", "--debug", "--offline"]);
        app.WaitForLine(l => l.Contains("number=1 ", StringComparison.Ordinal), Limit);

        var panel = app.OpenPanel(display, "Level plus");
        for (var i = 0; i < 20 && panel.Value("Level") != 7; i++)
        {
            var before = panel.Value("Level");
            display.Click(panel.Centre("Level", before < 7 ? "plus" : "minus").X, panel.Centre("Level", before < 7 ? "plus" : "minus").Y);
            panel = app.WaitForLayout(p => p.Value("Level") != before);
        }
        Assert.Equal(7, panel.Value("Level"));
        var linesBefore = app.Lines.Count;
        var close = panel.Centre("panel", "close");
        display.Click(close.X, close.Y);

        var next = app.WaitForLine(_ => true, Limit, skip: linesBefore);
        Assert.Matches(@"^level completed: number=7 ", next);
    }

    [PointerWindowFact]
    public void Clear_ab_test_sends_zero_and_zero_to_the_stand_in_server_then_quits_and_the_next_start_is_a_first_launch()
    {
        using var display = PointerDisplay.Start();
        using var dir = new TempDir();
        int exit;
        using (var app = RunningApp.Start(display, dir, ["--autoplay", "--debug"]))
        {
            var first = app.WaitForLine(l => l.Contains("number=1 ", StringComparison.Ordinal), Limit);
            Assert.DoesNotMatch(@" balance=0 ", first);
            var panel = app.OpenPanel(display, "ClearAbTest button");
            var clear = panel.Centre("ClearAbTest", "button");
            display.Click(clear.X, clear.Y);
            exit = app.WaitForExit(TimeSpan.FromSeconds(45));
        }
        Assert.Equal(0, exit);

        var serverData = Path.Combine(dir.Path, "gm-server");
        var players = Inspect(serverData, "players");
        var id = PlayerIdPattern().Match(players).Groups[1].Value;
        Assert.False(string.IsNullOrEmpty(id), players);
        // The journal holds the A/B request the panel sent, with its form fields.
        var abRequest = Assert.Single(System.Text.Json.Nodes.JsonNode.Parse(Inspect(serverData, "requests", "/updatePlayerAbTestAttributes"))!.AsArray());
        var fields = abRequest!["fields"]!.AsArray().ToDictionary(f => (string)f!["key"]!, f => (string?)f!["value"]);
        Assert.Equal(("0", "0", id), (fields["abTestId"], fields["abTestGroup"], fields["playerId"]));
        Assert.Equal(200, (int)abRequest["httpStatus"]!);

        var again = AppProcess.RunAsync(["--headless", "--autoplay", "--levels", "1", "--data-dir", dir.Path, "--offline"]).GetAwaiter().GetResult();
        Assert.True(again.ExitCode == 0, again.StdErr);
        var line = Assert.Single(again.LevelLines);
        var earned = Regex.Match(line, @"earned=(\d+)").Groups[1].Value;
        Assert.Matches(@"^level completed: number=1 ", line);
        Assert.Contains($" balance={earned} ", line, StringComparison.Ordinal);
    }

    private static string Inspect(string dataDir, params string[] what)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "lustrava-gm-server.dll"), "inspect", "--data-dir", dataDir }.Concat(what))
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "inspect did not finish");
        Assert.True(p.ExitCode == 0, errors.Result);
        return output.Result;
    }

    [GeneratedRegex("\"[Pp]layerId\"\\s*:\\s*(\\d+)")]
    private static partial Regex PlayerIdPattern();

    /// <summary>The panel's buttons as the window last wrote them: "Member part x y w h [value]".</summary>
    private sealed class PanelLayout(string[] lines)
    {
        private string[] Fields(string member, string part) =>
            lines.Select(l => l.Split(' ')).FirstOrDefault(f => f.Length >= 6 && f[0] == member && f[1] == part)
            ?? throw new InvalidOperationException($"{member} {part} not in the panel's layout: {string.Join(" | ", lines)}");

        public bool Has(string memberAndPart) => lines.Any(l => l.StartsWith(memberAndPart + " ", StringComparison.Ordinal));

        public (double X, double Y) Centre(string member, string part)
        {
            var f = Fields(member, part);
            double N(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            return (N(2) + N(4) / 2, N(3) + N(5) / 2);
        }

        public int Value(string member) => int.Parse(Fields(member, "value")[6], CultureInfo.InvariantCulture);
    }

    private sealed class RunningApp : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = [];
        private readonly string _layoutFile;
        private readonly System.Text.StringBuilder _errors = new();

        private RunningApp(Process process, string layoutFile)
        {
            _process = process;
            _layoutFile = layoutFile;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } l && l.StartsWith("level completed:", StringComparison.Ordinal)) lock (_lines) _lines.Add(l);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } l) lock (_errors) _errors.AppendLine(l);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_lines) return [.. _lines];
            }
        }

        public static RunningApp Start(PointerDisplay display, TempDir dir, string[] args)
        {
            var layout = Path.Combine(dir.Path, "panel-layout.txt");
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["LUSTRAVA_DEBUG_PANEL_LAYOUT"] = layout };
            var process = Process.Start(AppProcess.StartInfo([.. args, "--data-dir", dir.Path], env))!;
            process.StandardInput.Close();
            return new RunningApp(process, layout);
        }

        public string WaitForLine(Func<string, bool> match, TimeSpan limit, int skip = 0)
        {
            var deadline = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < deadline)
            {
                if (Lines.Skip(skip).FirstOrDefault(match) is { } line) return line;
                if (_process.HasExited) break;
                Thread.Sleep(20);
            }
            throw new TimeoutException($"no such level line in {limit.TotalSeconds} s; lines: {string.Join(" | ", Lines)}; stderr: {Errors}");
        }

        /// <summary>A click on the corner button, then the panel's layout once it lists this button.</summary>
        public PanelLayout OpenPanel(PointerDisplay display, string button)
        {
            display.Click(CornerButtonX, CornerButtonY);
            return WaitForLayout(p => p.Has(button));
        }

        /// <summary>
        /// The layout once it shows what is waited for and has held still for a moment: the panel's
        /// first frames place their items before the scroll bar settles.
        /// </summary>
        public PanelLayout WaitForLayout(Func<PanelLayout, bool> ready)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            string? last = null;
            var since = DateTime.UtcNow;
            while (DateTime.UtcNow < deadline && !_process.HasExited)
            {
                var text = File.Exists(_layoutFile) ? File.ReadAllText(_layoutFile) : null;
                if (text != last)
                {
                    last = text;
                    since = DateTime.UtcNow;
                }
                else if (text is not null && DateTime.UtcNow - since > TimeSpan.FromMilliseconds(300))
                {
                    var layout = new PanelLayout(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                    try
                    {
                        if (ready(layout)) return layout;
                    }
                    catch (InvalidOperationException)
                    {
                    }
                }
                Thread.Sleep(20);
            }
            throw new TimeoutException("the panel did not show what was waited for; layout: " + last + "; stderr: " + Errors);
        }

        public int WaitForExit(TimeSpan limit)
        {
            if (!_process.WaitForExit(limit)) throw new TimeoutException("the app did not quit; stderr: " + Errors);
            _process.WaitForExit();
            return _process.ExitCode;
        }

        private string Errors
        {
            get
            {
                lock (_errors) return _errors.ToString();
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
            _process.Dispose();
        }
    }
}
