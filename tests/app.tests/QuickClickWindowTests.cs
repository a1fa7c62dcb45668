using System.Globalization;
using Lustrava.TestKit;

namespace Lustrava.App.Tests;

// Each window run takes long: as classes of their own they run side by side.
// The app runs at 4 frames a second, so a quick click goes down and up between two frames. Each
// test clicks a bounded number of times: a frame-sampled button still catches the odd click whose
// press straddles a frame's reading, and retrying until something happens would hide the fault.

/// <summary>The game's buttons in a real window take clicks that go down and up between two frames.</summary>
public sealed class QuickClickButtonWindowTests
{
    private static readonly TimeSpan Limit = DebugPanelWindow.Limit;

    [PointerWindowFact]
    public async Task A_click_shorter_than_a_frame_on_the_corner_button_opens_the_debug_panel()
    {
        using var display = PointerDisplay.Start();
        using var dir = new TempFolder();
        await using var app = DebugPanelWindow.RunningApp.Start(display, dir, ["--debug", "--offline", "--max-fps", "4"]);
        await GameLog.WaitForAsync(dir, "End TRANSITION", Limit);

        // A second click only when the first found no button yet (a loaded machine's first frames).
        DebugPanelWindow.PanelLayout? panel = null;
        for (var i = 0; i < 2 && panel is null; i++)
        {
            display.QuickClicks(DebugPanelWindow.CornerButtonX, DebugPanelWindow.CornerButtonY, 1);
            panel = app.WaitForLayout(_ => true, DebugPanelWindow.ClickEffect);
        }
        Assert.True(panel is not null, $"a quick click on the corner button did not open the debug panel within {DebugPanelWindow.ClickEffect.TotalSeconds} s");
    }
}

/// <summary>The scale end zone in a real window takes taps that go down and up between two frames.</summary>
public sealed class QuickClickScaleWindowTests
{
    private static readonly TimeSpan Limit = DebugPanelWindow.Limit;

    [PointerWindowFact]
    public async Task Ten_clicks_shorter_than_a_frame_in_the_scale_end_zone_shed_both_ears_and_end_the_level()
    {
        using var display = PointerDisplay.Start();
        using var dir = new TempFolder();
        var frames = dir.File("frames.csv");
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["LUSTRAVA_ASSETS"] = ScaleLevels.Folder() };
        await using var app = AppRun.Start(["--offline", "--max-fps", "4", "--data-dir", dir.Path, "--frame-csv", frames], env);
        await GameLog.WaitForAsync(dir, "End TRANSITION", Limit);

        // Held without a move, the head runs the straight track down the lane of the pickups into
        // the end zone (a few seconds); the hold leaves it a wide margin. The press came before the
        // end zone, so it is no tap there.
        display.Hold(270, 600);
        await Task.Delay(TimeSpan.FromSeconds(40));
        display.Release();
        // The head turns to the camera before it takes taps.
        await Task.Delay(TimeSpan.FromSeconds(3));

        // Six taps empty both ears (three steps each); a frame-sampled button sees one or two of ten.
        display.QuickClicks(270, 600, 10);
        var ended = await GameLog.WaitAsync(dir, "GameoverPanel", TimeSpan.FromSeconds(30));

        app.Signal(AppRun.SigTerm);
        Assert.NotNull(await app.WaitForExitAsync(Limit));
        // The frame file is complete once the app has quit: it tells whether the hold was long enough.
        var phases = File.ReadAllLines(frames).Skip(1).Select(l => l.Split(',')[1]).Distinct().ToList();
        Assert.True(phases.Contains("end zone"), $"the held finger never brought the head into the end zone; phases: {string.Join(", ", phases)}");
        Assert.True(ended, $"ten quick clicks in the scale end zone did not end the level; phases: {string.Join(", ", phases)}; log: {GameLog.Text(dir)}");
    }
}

/// <summary>The finger in a real window comes up wherever the mouse button is let go.</summary>
public sealed class DragOutsideWindowTests
{
    private static readonly TimeSpan Limit = DebugPanelWindow.Limit;

    [PointerWindowFact]
    public async Task A_drag_that_ends_outside_the_window_lifts_the_finger_and_the_head_stops_short_of_the_end_zone()
    {
        // A screen twice the window's width: the window sits at its left, with room beside it.
        using var display = PointerDisplay.Start(1080, 960);
        using var dir = new TempFolder();
        var frames = dir.File("frames.csv");
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["LUSTRAVA_ASSETS"] = ScaleLevels.Folder() };
        await using var app = AppRun.Start(["--offline", "--max-fps", "4", "--data-dir", dir.Path, "--frame-csv", frames], env);
        await GameLog.WaitForAsync(dir, "End TRANSITION", Limit);

        // The head runs while the finger is down (a few frames here), then the finger leaves the
        // window and comes up out there; a lost release would run it on into the end zone.
        display.Hold(270, 600);
        await Task.Delay(TimeSpan.FromSeconds(1));
        display.Move(900, 600);
        display.Release();
        // Far longer than the whole track takes at a run.
        await Task.Delay(TimeSpan.FromSeconds(20));

        app.Signal(AppRun.SigTerm);
        Assert.NotNull(await app.WaitForExitAsync(Limit));
        var phases = File.ReadAllLines(frames).Skip(1).Select(l => l.Split(',')[1]).Distinct().ToList();
        // That the same hold, kept, runs the head into the end zone is the scale test's first step.
        Assert.DoesNotContain("end zone", phases);
    }
}

/// <summary>Level templates with a straight track, a lane of pickups and the scale end zone, under every name the game plays.</summary>
internal static class ScaleLevels
{
    private const string Template = """
        { "track": { "width": 7, "points": [[0, 0, 0], [0, 0, -20], [0, 0, -40]] },
          "look": { "skyTop": "#4FA9EE", "skyHorizon": "#D6EEFB", "skyBottom": "#BFE3F7", "fog": "#D6EEFB",
                    "fogStart": 45, "fogEnd": 170, "ground": "#86C96B", "track": "#F4E7D3", "water": false },
          "endZone": "scale",
          "spawning": { "ringGemDistance": 0, "ringHookDistance": 0, "hookGemDistance": 0,
            "rings": { "maxAmount": 10, "chanceToGenerate": 100, "minDistanceBetweenSelf": 2, "creationRange": [0.1, 0.8],
                       "availablePositions": [0], "isRandomSizeEarringActive": false } } }
        """;

    private static readonly Lock Gate = new();
    private static string? _folder;

    public static string Folder()
    {
        lock (Gate)
        {
            if (_folder is not null) return _folder;
            var root = Path.Combine(Path.GetTempPath(), "lustrava-scale-levels-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            var levels = Path.Combine(root, "Levels");
            Directory.CreateDirectory(levels);
            foreach (var name in Lustrava.Game.GameScene.LevelList) File.WriteAllText(Path.Combine(levels, "Level_" + name + ".json"), Template);
            return _folder = root;
        }
    }
}

/// <summary>The app's log file in its data folder, which it writes line by line.</summary>
internal static class GameLog
{
    public static string Text(TempFolder dir)
    {
        var path = dir.File("lustrava.log");
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>True once a line of the log contains <paramref name="text"/>; false after <paramref name="limit"/>.</summary>
    public static async Task<bool> WaitAsync(TempFolder dir, string text, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (Text(dir).Contains(text, StringComparison.Ordinal)) return true;
            await Task.Delay(50);
        }
        return false;
    }

    public static async Task WaitForAsync(TempFolder dir, string text, TimeSpan limit)
    {
        if (!await WaitAsync(dir, text, limit))
            throw new TimeoutException($"the log did not say \"{text}\" within {limit.TotalSeconds} s; log: {Text(dir)}");
    }
}

/// <summary>The debug panel's buttons in a real window take clicks that go down and up between two frames.</summary>
public sealed class QuickClickPanelWindowTests
{
    [PointerWindowFact]
    public async Task Three_clicks_shorter_than_a_frame_on_the_level_plus_raise_the_level_by_three()
    {
        using var display = PointerDisplay.Start();
        using var dir = new TempFolder();
        // No autoplay: a level it finished would raise the level too.
        await using var app = DebugPanelWindow.RunningApp.Start(display, dir, ["--debug", "--offline", "--max-fps", "4"]);

        var panel = app.OpenPanel(display, "Level plus");
        var before = panel.Value("Level");
        var plus = panel.Centre("Level", "plus");
        display.QuickClicks(plus.X, plus.Y, 3);

        var after = app.WaitForLayout(p => p.Value("Level") == before + 3, DebugPanelWindow.ClickEffect);
        Assert.True(after is not null, $"the level stayed at {app.WaitForLayout(_ => true, TimeSpan.FromSeconds(1))?.Value("Level")} after three quick clicks on plus from {before}");
        // And no more: a click counted twice would go on past it.
        Thread.Sleep(2000);
        Assert.Equal(before + 3, app.WaitForLayout(_ => true, DebugPanelWindow.ClickEffect)!.Value("Level"));
    }
}
