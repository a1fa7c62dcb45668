using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Lustrava.TestKit;

namespace Lustrava.App.Tests;

/// <summary>The debug panel in a real window, opened and used with the pointer as a developer would.</summary>
public sealed partial class DebugPanelWindowTests
{
    // Where the --debug corner button sits in the default 540 x 960 window, which opens at 0,0 without a window manager.
    private const double CornerButtonX = 45, CornerButtonY = 105;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [PointerWindowFact]
    public async Task Level_set_to_7_with_the_plus_button_is_the_next_level_played()
    {
        using var display = PointerDisplay.Start();
        using var dir = new TempFolder();
        await using var app = RunningApp.Start(display, dir, ["--autoplay", "--debug", "--offline"]);
        await app.WaitForLineAsync(l => l.Contains("number=1 ", StringComparison.Ordinal), Limit);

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

        var next = await app.WaitForLineAsync(_ => true, Limit, skip: linesBefore);
        Assert.Matches(@"^level completed: number=7 ", next);
    }

    [PointerWindowFact]
    public async Task Clear_ab_test_sends_zero_and_zero_to_the_stand_in_server_then_quits_and_the_next_start_is_a_first_launch()
    {
        using var display = PointerDisplay.Start();
        using var dir = new TempFolder();
        int exit;
        await using (var app = RunningApp.Start(display, dir, ["--autoplay", "--debug"]))
        {
            var first = await app.WaitForLineAsync(l => l.Contains("number=1 ", StringComparison.Ordinal), Limit);
            Assert.DoesNotMatch(@" balance=0 ", first);
            var panel = app.OpenPanel(display, "ClearAbTest button");
            var clear = panel.Centre("ClearAbTest", "button");
            display.Click(clear.X, clear.Y);
            exit = await app.WaitForExitAsync(TimeSpan.FromSeconds(45));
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

        var again = await AppProcess.RunAsync(["--headless", "--autoplay", "--levels", "1", "--data-dir", dir.Path, "--offline"]);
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

    /// <summary>The app in the test's own display, its panel writing where its buttons are.</summary>
    private sealed class RunningApp(AppRun app, string layoutFile) : IAsyncDisposable
    {
        public IReadOnlyList<string> Lines => app.LevelLines;

        public static RunningApp Start(PointerDisplay display, TempFolder dir, string[] args)
        {
            var layout = dir.File("panel-layout.txt");
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["LUSTRAVA_DEBUG_PANEL_LAYOUT"] = layout };
            return new RunningApp(AppRun.Start([.. args, "--data-dir", dir.Path], env), layout);
        }

        public async Task<string> WaitForLineAsync(Func<string, bool> match, TimeSpan limit, int skip = 0)
        {
            var deadline = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < deadline)
            {
                if (Lines.Skip(skip).FirstOrDefault(match) is { } line) return line;
                if (app.HasExited) break;
                await Task.Delay(20);
            }
            throw new TimeoutException($"no such level line in {limit.TotalSeconds} s; lines: {string.Join(" | ", Lines)}; stderr: {app.Errors}");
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
            while (DateTime.UtcNow < deadline && !app.HasExited)
            {
                var text = File.Exists(layoutFile) ? File.ReadAllText(layoutFile) : null;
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
            throw new TimeoutException("the panel did not show what was waited for; layout: " + last + "; stderr: " + app.Errors);
        }

        public async Task<int> WaitForExitAsync(TimeSpan limit) =>
            await app.WaitForExitAsync(limit) ?? throw new TimeoutException("the app did not quit; stderr: " + app.Errors);

        public ValueTask DisposeAsync() => app.DisposeAsync();
    }
}
