/*
 * Covers the behaviour that panel, popup and overlay managers share, using whichever manager suits
 * the case. Views are registered through NavScene, opened or closed through the manager, and
 * checked through its ActiveView, its definitions, the journal and the log. Timing matters in the
 * CloseAndDo tests, where the action may run inside the call or only after later frames.
 */
using Lustrava.Engine.Logging;
using TavrinNavigation;

namespace Lustrava.Sdk.Tests.Navigation;

public sealed class ContentManagerTests
{
    [Fact]
    public void Initialize_with_an_undefined_type_returns_nothing_raises_nothing_and_keeps_the_state()
    {
        using var s = new NavScene();
        var loading = s.AddOverlay<TestOverlay>("LoadingOverlay");
        s.Frames(1);
        s.Overlays.Open(new OverlayParams("LoadingOverlay", animationEnabled: false));
        var before = s.Overlays.ActiveParams;
        // Clearing drops the events of the successful open, so any "Overlay." entry found later
        // comes from the failed one. Logs reads a separate list and is not affected.
        s.Journal.Clear();

        Assert.Null(s.Overlays.Open(new OverlayParams("Missing")));

        Assert.Contains(s.Logs(LogSeverity.Error), l => l == "[ContentManagerBase] : Content Definition could NOT be found!");
        Assert.Same(loading, s.Overlays.ActiveView);
        Assert.Same(before, s.Overlays.ActiveParams);
        Assert.DoesNotContain(s.Journal, e => e.StartsWith("Overlay.", StringComparison.Ordinal));
    }

    [Fact]
    public void CloseAndDo_without_an_active_view_runs_the_action_inside_the_call()
    {
        using var s = new NavScene();
        s.Frames(1);
        var ran = 0;
        // No frame is stepped between this call and the check, so the action must have run before
        // the call returned.
        s.Panels.CloseAndDo(() => ran++);
        Assert.Equal(1, ran);
        Assert.Throws<ArgumentNullException>(() => s.Panels.CloseAndDo(null));
    }

    [Fact]
    public void CloseAndDo_runs_the_action_one_fixed_step_after_the_close()
    {
        using var s = new NavScene();
        s.AddPanel<TestPanel>("A");
        s.Frames(1);
        s.Panels.Open("A");
        var ran = 0;

        s.Panels.CloseAndDo(() => ran++);
        // The panel is gone as soon as the call returns, while the action is still pending.
        Assert.Null(s.Panels.ActiveView);
        Assert.Equal(0, ran);

        s.Frames(1); // 1/60 s: shorter than the fixed step of 1/50 s
        Assert.Equal(0, ran);
        // Two frames make about 0.033 seconds, which passes the fixed step of 0.02 seconds.
        s.Frames(1);
        Assert.Equal(1, ran);
        // Further frames show that the action is dropped after its single run.
        s.Frames(5);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_second_CloseAndDo_before_the_close_replaces_the_first_action()
    {
        using var s = new NavScene();
        s.AddPopup<TestPopup>("A");
        s.Frames(1);
        s.Popups.Open("A");
        s.Seconds(0.5);
        var ran = new List<string>();

        s.Popups.CloseAndDo(() => ran.Add("first"));
        s.Frames(2); // the closing animation still runs
        Assert.NotNull(s.Popups.ActiveView);
        // The popup is still active here, so this call replaces the pending action instead of
        // running its own at once.
        s.Popups.CloseAndDo(() => ran.Add("second"));

        s.FramesUntil(() => s.Popups.ActiveView is null);
        // The view is already gone but the action still waits, as it follows the close by a fixed
        // step.
        Assert.Empty(ran);
        s.Seconds(0.5);
        Assert.Equal(["second"], ran);
    }

    [Fact]
    public void AddDefinition_keeps_the_first_view_of_a_content_type()
    {
        using var s = new NavScene();
        var first = s.AddPanel<TestPanel>("A");
        // The view is built by hand because AddPanel would register it itself, and here the
        // duplicate call is what is tested.
        var second = new Lustrava.Engine.GameObject("A2").AddComponent<OtherPanel>();

        s.Panels.AddDefinition("A", second);

        Assert.Contains(s.Logs(LogSeverity.Error), l => l == "[ContentManagerBase] : A alreadys EXISTS in definitions!");
        Assert.Same(first, s.Panels.Definitions["A"]);
    }

    [Fact]
    public void AddDefinition_to_a_missing_variation_adds_it_with_a_warning()
    {
        using var s = new NavScene();
        var view = new Lustrava.Engine.GameObject("B").AddComponent<TestPanel>();

        s.Panels.AddDefinition("B", view, "Dark");

        Assert.Contains(s.Logs(LogSeverity.Warning), l => l == "[ContentManagerBase] : Variation Dark does not exist. Adding new.");
        Assert.Same(view, s.Panels.Variations["Dark"]["B"]);
        // A view added under a variation stays out of the default definitions.
        Assert.False(s.Panels.Definitions.ContainsKey("B"));
    }

    [Fact]
    public void GetDefinition_finds_a_view_by_its_class()
    {
        using var s = new NavScene();
        var a = s.AddPanel<TestPanel>("A");
        s.Frames(1);
        // This view is added after a frame has run, so the lookup must also find late additions.
        var late = s.AddPanel<OtherPanel>("B");

        Assert.Same(a, s.Panels.GetDefinition<TestPanel>());
        Assert.Same(late, s.Panels.GetDefinition<OtherPanel>());
        Assert.Null(s.Panels.GetDefinition<MenuPanel>());
    }

    [Fact]
    public void A_view_reporting_itself_opened_raises_Opened_and_calls_the_open_callback()
    {
        using var s = new NavScene();
        var a = s.AddPanel<TestPanel>("A");
        s.Frames(1);
        var opened = 0;
        s.Panels.Open(new PanelParams("A") { OpenCallback = () => opened++ });
        // Opening alone does not count as opened; the event and the callback wait until the view
        // reports it.
        Assert.DoesNotContain("Panel.Opened:A", s.Journal);

        a.ReportOpened();

        Assert.Contains("Panel.Opened:A", s.Journal);
        Assert.Equal(1, opened);
        Assert.Contains(s.Logs(LogSeverity.Message), l => l == "[ContentManagerBase] : Content Opened: A");
    }
}
