/*
 * Checks that the static Nav hands out the managers of the current NavScene, and how its escape
 * handling treats panels, popups and a repeated press. The escape tests register views, run a
 * frame, open what they need, then press escape. They read the result from the active views and
 * from Application.QuitRequested.
 */
using Lustrava.Engine;
using TavrinNavigation;
using Lustrava.Engine.Platform;

namespace Lustrava.Sdk.Tests.Navigation;

public sealed class NavTests
{
    [Fact]
    public void Nav_finds_the_scene_managers()
    {
        using var s = new NavScene();
        Assert.Same(s.Panels, Nav.Panel);
        Assert.Same(s.Popups, Nav.Popup);
        Assert.Same(s.Overlays, Nav.Overlay);
    }

    [Fact]
    public void Escape_on_another_panel_returns_to_the_main_menu()
    {
        using var s = new NavScene();
        s.AddPanel<TestPanel>("InGamePanel");
        var menu = s.AddPanel<MenuPanel>(CommonContentTypes.MainMenuPanel);
        s.Frames(1);
        s.Panels.Open("InGamePanel");

        Nav.HandleEscapeButton();
        s.Frames(2);

        Assert.Same(menu, s.Panels.ActiveView);
        Assert.False(Application.QuitRequested);
    }

    /// <summary>
    /// The scene's clock moves only by the given step, so the limit is exact: 999 ms between
    /// presses quits, 1000 ms does not.
    /// </summary>
    [Theory]
    [InlineData(999, true)]
    [InlineData(1000, false)]
    public void Escape_twice_on_the_main_menu_quits_only_within_a_second(int millisecondsBetween, bool quits)
    {
        using var s = new NavScene();
        s.AddPanel<MenuPanel>(CommonContentTypes.MainMenuPanel);
        s.Frames(1);
        s.Panels.Open(CommonContentTypes.MainMenuPanel);

        Nav.HandleEscapeButton();
        // A single press must not quit; it only starts the interval the second press is measured
        // against.
        Assert.False(Application.QuitRequested);
        s.Utc.Advance(TimeSpan.FromMilliseconds(millisecondsBetween));
        Nav.HandleEscapeButton();

        Assert.Equal(quits, Application.QuitRequested);
    }

    [Fact]
    public void Escape_closes_a_closable_popup_and_goes_on_with_the_panel_rule()
    {
        using var s = new NavScene();
        s.AddPanel<TestPanel>("InGamePanel");
        var menu = s.AddPanel<MenuPanel>(CommonContentTypes.MainMenuPanel);
        var popup = TestPopup.WithCloseButton(s.AddPopup<TestPopup>("Rate"));
        s.Frames(1);
        s.Panels.Open("InGamePanel");
        s.Popups.Open("Rate");
        s.Seconds(0.5);

        Nav.HandleEscapeButton();
        s.Seconds(0.5);

        // One press does both jobs: the popup is closed and deactivated, and the panel changes to
        // the menu.
        Assert.Null(s.Popups.ActiveView);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Same(menu, s.Panels.ActiveView);
    }
}
