using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Lustrava.TestKit;

namespace Lustrava.App.Tests;

// The two window runs take long each; as classes of their own they run side by side.

/// <summary>The debug panel's level buttons in a real window, used with the pointer as a developer would.</summary>
public sealed class DebugPanelLevelWindowTests
{
    private static readonly TimeSpan Limit = DebugPanelWindow.Limit;

    [PointerWindowFact]
    public async Task Level_set_to_7_with_the_plus_button_is_the_next_level_played()
    {
        using var display = PointerDisplay.Start();
        using var dir = new TempFolder();
        await using var app = DebugPanelWindow.RunningApp.Start(display, dir, ["--autoplay", "--debug", "--offline"]);
        await app.WaitForLineAsync(l => l.Contains("number=1 ", StringComparison.Ordinal), Limit);

        var panel = app.OpenPanel(display, "Level plus");
        for (var i = 0; i < 40 && panel.Value("Level") != 7; i++)
        {
            var before = panel.Value("Level");
            var button = panel.Centre("Level", before < 7 ? "plus" : "minus");
            display.Click(button.X, button.Y);
            // A click the loaded app's frames missed is made again in the next round.
            panel = app.WaitForLayout(p => p.Value("Level") != before, DebugPanelWindow.ClickEffect) ?? panel;
        }
        Assert.Equal(7, panel.Value("Level"));
        var linesBefore = app.Lines.Count;
        var close = panel.Centre("panel", "close");
        display.Click(close.X, close.Y);

        var next = await app.WaitForLineAsync(_ => true, Limit, skip: linesBefore);
        Assert.Matches(@"^level completed: number=7 ", next);
    }
}

/// <summary>The debug panel's A/B reset in a real window, used with the pointer as a developer would.</summary>
public sealed class DebugPanelAbTestWindowTests
{
    private static readonly TimeSpan Limit = DebugPanelWindow.Limit;

    [PointerWindowFact]
    public async Task Clear_ab_test_sends_zero_and_zero_to_the_stand_in_server_then_quits_and_the_next_start_is_a_first_launch()
    {
        using var display = PointerDisplay.Start();
        using var dir = new TempFolder();
        int exit;
        await using (var app = DebugPanelWindow.RunningApp.Start(display, dir, ["--autoplay", "--debug"]))
        {
            var first = await app.WaitForLineAsync(l => l.Contains("number=1 ", StringComparison.Ordinal), Limit);
            Assert.DoesNotMatch(@" balance=0 ", first);
            var panel = app.OpenPanel(display, "ClearAbTest button");
            var clear = panel.Centre("ClearAbTest", "button");
            // One click only: a second one while the first's request is on its way would send another.
            display.Click(clear.X, clear.Y);
            exit = await app.WaitForExitAsync(Limit);
        }
        Assert.Equal(0, exit);

        var serverData = Path.Combine(dir.Path, "gm-server");
        var players = DebugPanelWindow.Inspect(serverData, "players");
        var id = DebugPanelWindow.PlayerIdPattern().Match(players).Groups[1].Value;
        Assert.False(string.IsNullOrEmpty(id), players);
        // The journal holds the A/B request the panel sent, with its form fields.
        var abRequest = Assert.Single(System.Text.Json.Nodes.JsonNode.Parse(DebugPanelWindow.Inspect(serverData, "requests", "/updatePlayerAbTestAttributes"))!.AsArray());
        var fields = abRequest!["fields"]!.AsArray().ToDictionary(f => (string)f!["key"]!, f => (string?)f!["value"]);
        Assert.Equal(("0", "0", id), (fields["abTestId"], fields["abTestGroup"], fields["playerId"]));
        Assert.Equal(200, (int)abRequest["httpStatus"]!);

        var again = await AppRun.RunAsync(["--headless", "--autoplay", "--levels", "1", "--data-dir", dir.Path, "--offline"]);
        Assert.True(again.ExitCode == 0, again.StdErr);
        var line = Assert.Single(again.LevelLines);
        var earned = Regex.Match(line, @"earned=(\d+)").Groups[1].Value;
        Assert.Matches(@"^level completed: number=1 ", line);
        Assert.Contains($" balance={earned} ", line, StringComparison.Ordinal);
    }
}

/// <summary>The app in a display of its own with the debug panel writing where its buttons are.</summary>
internal static partial class DebugPanelWindow
{
    // Where the --debug corner button sits in the default 540 x 960 window, which opens at 0,0 without a window manager.
    internal const double CornerButtonX = 45, CornerButtonY = 105;

    /// <summary>How long a step of a window run may take on a loaded machine: a level played, the panel drawn, the app quit.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>How long a click's effect is waited for before the click counts as missed and is made again.</summary>
    public static readonly TimeSpan ClickEffect = TimeSpan.FromSeconds(20);

    public static string Inspect(string dataDir, params string[] what)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "lustrava-gm-server.dll"), "inspect", "--data-dir", dataDir }.Concat(what))
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "lustrava-gm-server inspect did not finish within 120 s");
        Assert.True(p.ExitCode == 0, errors.Result);
        return output.Result;
    }

    [GeneratedRegex("\"[Pp]layerId\"\\s*:\\s*(\\d+)")]
    public static partial Regex PlayerIdPattern();

    /// <summary>The panel's buttons as the window last wrote them: "Member part x y w h [value]".</summary>
    public sealed class PanelLayout(string[] lines)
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
    public sealed class RunningApp(AppRun app, string layoutFile) : IAsyncDisposable
    {
        public IReadOnlyList<string> Lines => app.LevelLines;

        public static RunningApp Start(PointerDisplay display, TempFolder dir, string[] args)
        {
            var layout = dir.File("panel-layout.txt");
            // Short levels: the panel is the point here, not the play between two level ends.
            var env = new Dictionary<string, string>
            {
                ["DISPLAY"] = display.Name,
                ["LUSTRAVA_DEBUG_PANEL_LAYOUT"] = layout,
                ["LUSTRAVA_ASSETS"] = QuickLevels.Folder(Lustrava.Game.GameScene.LevelList),
            };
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
            throw new TimeoutException($"waited {limit.TotalSeconds} s for a level line{(app.HasExited ? "; the app ended" : "")}; lines: {string.Join(" | ", Lines)}; stderr: {app.Errors}");
        }

        /// <summary>
        /// A click on the corner button, then the panel's layout once it lists this button. The click
        /// is made again while the panel has not opened at all: a loaded app's frames can miss one.
        /// </summary>
        public PanelLayout OpenPanel(PointerDisplay display, string button)
        {
            var deadline = DateTime.UtcNow + Limit;
            while (true)
            {
                display.Click(CornerButtonX, CornerButtonY);
                var opened = WaitForLayout(_ => true, ClickEffect);
                if (opened is not null || File.Exists(layoutFile) || DateTime.UtcNow > deadline) break;
            }
            return WaitForLayout(p => p.Has(button), "its " + button);
        }

        /// <summary>
        /// The layout once it shows what is waited for and has held still for a moment: the panel's
        /// first frames place their items before the scroll bar settles.
        /// </summary>
        public PanelLayout WaitForLayout(Func<PanelLayout, bool> ready, string what) =>
            WaitForLayout(ready, Limit) ?? throw new TimeoutException(
                $"the panel did not show {what} within {Limit.TotalSeconds} s{(app.HasExited ? "; the app ended" : "")}; layout: {LastLayout}; stderr: {app.Errors}");

        private string? LastLayout => File.Exists(layoutFile) ? File.ReadAllText(layoutFile) : null;

        /// <summary>The layout once it shows what is waited for, or null after <paramref name="limit"/>.</summary>
        public PanelLayout? WaitForLayout(Func<PanelLayout, bool> ready, TimeSpan limit)
        {
            var deadline = DateTime.UtcNow + limit;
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
            return null;
        }

        public async Task<int> WaitForExitAsync(TimeSpan limit) =>
            await app.WaitForExitAsync(limit) ?? throw new TimeoutException("the app did not quit; stderr: " + app.Errors);

        public ValueTask DisposeAsync() => app.DisposeAsync();
    }
}
