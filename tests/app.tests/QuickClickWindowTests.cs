using Lustrava.TestKit;

namespace Lustrava.App.Tests;

// The app runs at 4 frames a second, so a quick click goes down and up between two frames.

/// <summary>The game's buttons in a real window take clicks that go down and up between two frames.</summary>
public sealed class QuickClickGameWindowTests
{
    [PointerWindowFact]
    public async Task A_click_shorter_than_a_frame_on_the_corner_button_opens_the_debug_panel()
    {
        using var display = PointerDisplay.Start();
        using var dir = new TempFolder();
        await using var app = DebugPanelWindow.RunningApp.Start(display, dir, ["--autoplay", "--debug", "--offline", "--max-fps", "4"]);

        // The button is there once the app has started: until then the click is made again.
        DebugPanelWindow.PanelLayout? panel = null;
        var deadline = DateTime.UtcNow + DebugPanelWindow.Limit;
        while (panel is null && DateTime.UtcNow < deadline)
        {
            display.QuickClicks(DebugPanelWindow.CornerButtonX, DebugPanelWindow.CornerButtonY, 1);
            panel = app.WaitForLayout(_ => true, TimeSpan.FromSeconds(5));
        }
        Assert.True(panel is not null, $"quick clicks on the corner button did not open the debug panel within {DebugPanelWindow.Limit.TotalMinutes} min");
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
        await using var app = DebugPanelWindow.RunningApp.Start(display, dir, ["--autoplay", "--debug", "--offline", "--max-fps", "4"]);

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
