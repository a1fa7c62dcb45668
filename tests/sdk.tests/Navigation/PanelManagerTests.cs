/*
 * Pins how the panel manager opens, closes and swaps panels, and what it hands out about them. At
 * most one panel is active: Open refuses a second one, and ChangePanel closes the current panel
 * inside the call and opens the next two frames later. Order is checked by having views, events
 * and log lines write to the one journal of the scene.
 */
using Lustrava.Engine.Logging;
using TavrinLog;
using TavrinNavigation;

namespace Lustrava.Sdk.Tests.Navigation;

public sealed class PanelManagerTests
{
    [Fact]
    public void ChangePanel_from_A_to_B_runs_the_close_and_open_steps_in_order()
    {
        using var s = new NavScene();
        var a = s.AddPanel<TestPanel>("A");
        var b = s.AddPanel<OtherPanel>("B");
        // Sharing the list puts the panels' own steps between the manager's events and log lines,
        // so a single comparison covers their order.
        a.Journal = b.Journal = s.Journal;
        // The expected sequences include debug lines, which need this level.
        s.Panels.Log.DebugLevel = DebugLevels.Debug;
        s.Frames(1);
        // The flag reaches both the Closed event and the CloseCallback, hence "True" in both
        // entries below.
        a.Success = true;
        a.Closed += ok => s.Journal.Add("A.Closed:" + ok);
        s.Panels.Open(new PanelParams("A") { CloseCallback = ok => s.Journal.Add("A.callback:" + ok) });
        s.Journal.Clear();

        s.Panels.ChangePanel("B");

        // The whole close runs before ChangePanel returns. The view's own Closed event comes ahead
        // of the manager's Panel.Closed, and the callback from the parameters comes last.
        string[] closing =
        [
            "log:[DEBUG] [PanelManager] : Changing Panel To: B",
            "Panel.Closing:A",
            "log:[DEBUG] [PanelManager] : Closing Panel: A",
            "A.Hide",
            "A.Closed:True",
            "log:[DEBUG] [PanelManager] : Panel Closed: A",
            "Panel.Closed:A",
            "A.callback:True",
        ];
        Assert.Equal(closing, s.Journal);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Same(a, s.Panels.PreviousPanelView);
        Assert.Null(s.Panels.ActiveView);

        // Nothing happens in the first frame; B opens in the second. Callers that read ActiveView
        // right after ChangePanel therefore get null.
        s.Frames(1);
        Assert.Equal(closing, s.Journal);
        s.Frames(1);
        // Listeners to ActiveViewChanged hear of B before its Open method has run.
        string[] opening =
        [
            "log:[DEBUG] [PanelManager] : Opening Panel: B",
            "Panel.Opening:B",
            "Panel.ActiveViewChanged:B",
            "B.Open",
        ];
        Assert.Equal([.. closing, .. opening], s.Journal);
        Assert.Same(b, s.Panels.ActivePanelView);
        Assert.True(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void ChangePanel_to_the_active_type_does_nothing_and_logs_nothing()
    {
        using var s = new NavScene();
        var inGame = s.AddPanel<TestPanel>("InGamePanel");
        s.Frames(1);
        s.Panels.Open("InGamePanel");
        s.Journal.Clear();

        s.Panels.ChangePanel("InGamePanel");
        s.Frames(5);

        Assert.Empty(s.Journal);
        Assert.Same(inGame, s.Panels.ActiveView);
        Assert.Equal(["Open:InGamePanel"], inGame.Calls);
    }

    [Fact]
    public void ChangePanel_with_no_active_panel_opens_inside_the_call()
    {
        using var s = new NavScene();
        var x = s.AddPanel<TestPanel>("X");
        s.Frames(1);

        // With nothing to close there is no wait of two frames, so the checks follow directly.
        s.Panels.ChangePanel("X");

        Assert.Same(x, s.Panels.ActiveView);
        Assert.True(x.GameObject.ActiveSelf);
    }

    [Fact]
    public void Open_while_a_panel_is_active_logs_the_error_and_returns_nothing()
    {
        using var s = new NavScene();
        var y = s.AddPanel<TestPanel>("Y");
        var x = s.AddPanel<OtherPanel>("X");
        s.Frames(1);
        s.Panels.Open("Y");

        Assert.Null(s.Panels.Open("X"));

        Assert.Contains(s.Logs(LogSeverity.Error), l => l == "[PanelManager] : Y is ALREADY opened. Close it or use ChangePanel");
        Assert.Same(y, s.Panels.ActiveView);
        Assert.False(x.GameObject.ActiveSelf);
    }

    [Fact]
    public void GetParameters_returns_a_copy()
    {
        using var s = new NavScene();
        var a = s.AddPanel<TestPanel>("A");
        s.Frames(1);
        Action<bool> callback = _ => { };
        s.Panels.Open(new PanelParams("A") { CloseCallback = callback });

        var copy = a.GetParameters()!;
        // The copy is shallow: a new ContentType stays out of the stored parameters, but the
        // callback is the same delegate.
        copy.ContentType = "Changed";

        Assert.Equal("A", a.StoredParameters!.ContentType);
        Assert.NotSame(a.StoredParameters, copy);
        Assert.Same(callback, copy.CloseCallback);
    }

    [Fact]
    public void GetPanelView_of_an_undefined_type_throws()
    {
        using var s = new NavScene();
        var a = s.AddPanel<TestPanel>("A");

        Assert.Same(a, s.Panels.GetPanelView("A"));
        var ex = Assert.Throws<ArgumentException>(() => s.Panels.GetPanelView("Nope"));
        // ArgumentException can append the parameter name to its message, so only the start is
        // compared.
        Assert.StartsWith("Content type Nope is not defined as a panel!", ex.Message, StringComparison.Ordinal);
    }
}
