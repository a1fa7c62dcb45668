/*
 * Tests how pointer input turns into UI events: hover, press, click and drag, the drag threshold,
 * and the state that game code polls. Down, Move and Up queue input on a UiScene, and Frame
 * handles the queue before behaviours get their Update. Elements log entries such as "down:pad",
 * and comparing the whole log checks both the order and that nothing extra was sent.
 */
using System.Numerics;
using Lustrava.Engine.UI;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Engine.Tests.UI;

public sealed class EventSystemTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(6f, true)]
    [InlineData(10f, true)]
    [InlineData(10.5f, false)]
    [InlineData(40f, false)]
    public void A_press_clicks_unless_it_moved_past_the_drag_threshold(float distance, bool clicks)
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas("ui");
        ui.Element("pad", canvas, 0, 0, 500, 500);
        // Diagonal, so the distance and not a single axis is compared.
        var d = distance / MathF.Sqrt(2);
        // Each input gets its own frame here, so press, move and release are handled apart.
        ui.Down(100, 100);
        ui.Frame();
        ui.Move(100 + d, 100 + d);
        ui.Frame();
        ui.Up(100 + d, 100 + d);
        ui.Frame();

        // The limit itself still counts as a click: 10 px clicks and 10.5 px drags. Once a drag
        // has begun the click is dropped, and up comes before end.
        var expected = clicks
            ? new[] { "enter:pad", "down:pad", "up:pad", "click:pad" }
            : ["enter:pad", "down:pad", "begin:pad", "drag:pad", "up:pad", "end:pad"];
        Assert.Equal(expected, ui.Log);
    }

    [Theory]
    [InlineData(10f, 10.5f, true)]
    [InlineData(20f, 10.5f, false)]
    [InlineData(2f, 3f, true)]
    public void The_threshold_is_settable(float threshold, float distance, bool drags)
    {
        using var ui = new UiScene();
        ui.Events.DragThreshold = threshold;
        ui.Element("pad", ui.Canvas("ui"), 0, 0, 500, 500);
        ui.Down(100, 100);
        // Press and move share one frame, so a drag can begin in the very frame of its press.
        ui.Move(100 + distance, 100);
        ui.Frame();
        Assert.Equal(drags, ui.Log.Contains("begin:pad"));
        Assert.Equal(drags, ui.Events.IsDragging);
    }

    [Theory]
    [InlineData(96f, 10f)]
    [InlineData(160f, 10f)]
    [InlineData(320f, 20f)]
    [InlineData(480f, 30f)]
    [InlineData(float.NaN, 10f)]
    public void Threshold_grows_with_screen_density_above_160_dpi(float dpi, float expected)
    {
        // Above 160 dpi the expected value is 10 * dpi / 160, so 320 gives 20 and 480 gives 30.
        // Lower densities and NaN, as from a screen that reports none, stay at 10.
        Assert.Equal(expected, EventSystem.ThresholdForDpi(dpi), 4);
    }

    [Fact]
    public void Drag_events_go_to_the_pressed_element_with_deltas_that_add_up()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas("ui");
        var pad = ui.Element("pad", canvas, 0, 0, 200, 200);
        ui.Element("other", canvas, 500, 0, 200, 200);

        ui.Down(50, 50);
        ui.Frame();
        // The first point is 4 px from the press and stays below the threshold; the second is
        // about 21.5 px away and starts the drag. The third lies outside both elements and the
        // fourth on the other one.
        var path = new[] { new Vector2(54, 50), new Vector2(70, 58), new Vector2(300, 60), new Vector2(600, 100) };
        foreach (var p in path)
        {
            ui.Move(p.X, p.Y);
            ui.Frame();
        }
        ui.Up(600, 100);
        ui.Frame();

        // Hover follows the pointer and is updated before the drag call of the same frame, while
        // drag, up and end stay with the pad that was pressed.
        Assert.Equal(["enter:pad", "down:pad", "begin:pad", "drag:pad", "exit:pad", "drag:pad", "enter:other", "drag:pad", "up:pad", "end:pad"], ui.Log);
        // The first drag is the move that crossed the threshold; before it, 4 px went by below it.
        Assert.Equal(new Vector2(16, 8), pad.Drags[0].Delta);
        // The deltas are (16, 8), (230, 2) and (300, 40), which add up to (546, 50). A move that
        // was lost or counted twice would break the sum.
        var sum = pad.Drags.Aggregate(Vector2.Zero, (s, e) => s + e.Delta);
        Assert.Equal(new Vector2(600, 100) - new Vector2(54, 50), sum);
        Assert.All(pad.Drags, e => Assert.Equal(new Vector2(50, 50), e.PressPosition));
        Assert.All(pad.Drags, e => Assert.True(e.IsDragging));
        // Hit is what lies under the pointer now; PressHit remains what the press landed on.
        Assert.Equal("other", pad.Drags[^1].Hit?.Name);
        Assert.Equal("pad", pad.Drags[^1].PressHit?.Name);
        // The drag begins where the threshold was crossed, not where the finger went down.
        Assert.Equal(new Vector2(70, 58), pad.LastBeginDrag!.Position);
    }

    [Fact]
    public void Handlers_are_found_up_the_hierarchy_and_enter_exit_follow_the_chain()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas("ui");
        var panel = ui.Element("panel", canvas, 0, 0, 600, 600);
        ui.Element("a", panel, 0, 0, 100, 100);
        var b = ui.Element("b", panel, 200, 0, 100, 100);
        // Plain graphics without handlers: events bubble to the panel.
        var plain = new GameObject("plain", b.Transform);
        plain.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(50, 50), Vector2.Zero);
        plain.AddComponent<Image>();
        // Takes plain along with b. Both are gone by the time the pointer reaches (210, 10), so
        // the panel itself is hit there.
        EngineObject.Destroy(b);

        ui.Move(50, 50);
        ui.Frame();
        ui.Move(210, 10);
        ui.Frame();
        ui.Down(210, 10);
        ui.Up(210, 10);
        ui.Frame();
        ui.Move(900, 900);
        ui.Frame();

        // The panel is entered along with its child. Moving from the child to the bare panel exits
        // only the child, since the panel is in both chains and must not be entered again.
        Assert.Equal(["enter:a", "enter:panel", "exit:a", "down:panel", "up:panel", "click:panel", "exit:panel"], ui.Log);
    }

    [Fact]
    public void Up_over_another_element_does_not_click_either()
    {
        using var ui = new UiScene();
        // Keeps the 200 px move from becoming a drag, so the missing click can only come from
        // releasing over another element. The up still goes to the pressed one.
        ui.Events.DragThreshold = 1000;
        var canvas = ui.Canvas("ui");
        ui.Element("a", canvas, 0, 0, 100, 100);
        ui.Element("b", canvas, 200, 0, 100, 100);
        ui.Down(50, 50);
        ui.Move(250, 50);
        ui.Up(250, 50);
        ui.Frame();
        Assert.Equal(["enter:a", "down:a", "exit:a", "enter:b", "up:a"], ui.Log);
    }

    [Fact]
    public void Button_on_a_parent_clicks_on_a_tap_but_not_on_a_drag_or_when_not_interactable()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas("ui");
        var go = new GameObject("button", canvas.Transform);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(300, 100), new Vector2(100, 100));
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        // The label is stretched over the button and has no handler, so a tap on it has to find
        // the Button on its parent.
        var text = new GameObject("label", go.Transform);
        text.AddComponent<RectTransform>().Stretch();
        text.AddComponent<Image>();
        var clicks = 0;
        button.Clicked += () => clicks++;

        ui.Down(150, 150);
        ui.Frame();
        Assert.True(button.IsPressed);
        ui.Up(150, 150);
        ui.Frame();
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);

        ui.Down(150, 150);
        // 30 px is past the default threshold: the drag ends the pressed state, and moving back
        // before the release does not bring the click back.
        ui.Move(180, 150);
        ui.Frame();
        Assert.False(button.IsPressed);
        ui.Move(150, 150);
        ui.Up(150, 150);
        ui.Frame();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Down(150, 150);
        ui.Frame();
        Assert.False(button.IsPressed);
        ui.Up(150, 150);
        ui.Frame();
        Assert.Equal(1, clicks);

        button.Interactable = true;
        // The button is interactable again, but with neither image a raycast target the pointer
        // has nothing to hit.
        text.GetComponent<Image>()!.RaycastTarget = false;
        go.GetComponent<Image>()!.RaycastTarget = false;
        ui.Down(150, 150);
        ui.Up(150, 150);
        ui.Frame();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Writes one row per Update: the polled pointer state, then how many handler calls had been
    /// made by then. That number shows whether events were delivered before game code ran.
    /// </summary>
    private sealed class Poller : Behaviour
    {
        public readonly List<string> Seen = [];
        public Func<int> HandlerCalls = () => 0;

        protected internal override void Update() =>
            Seen.Add($"{PointerInput.IsDown} {PointerInput.Position} {PointerInput.Delta} {PointerInput.WentDownThisFrame} {PointerInput.WentUpThisFrame} {HandlerCalls()}");
    }

    [Fact]
    public void Game_code_sees_the_frame_s_pointer_state_and_events_before_Update()
    {
        using var ui = new UiScene();
        var pad = ui.Element("pad", ui.Canvas("ui"), 0, 0, 500, 500);
        var poller = new GameObject("poller").AddComponent<Poller>();
        pad.Log = [];
        poller.HandlerCalls = () => pad.Log.Count;
        ui.Frame();

        ui.Move(10, 10);
        ui.Down(10, 10);
        ui.Move(14, 13);
        ui.Frame();
        ui.Frame();
        // A release and a whole second tap fall into one frame, so the pointer ends up released
        // while both the went-down and went-up flags are set.
        ui.Up(15, 13);
        ui.Down(40, 40);
        ui.Up(40, 40);
        ui.Frame();

        // Delta spans the whole frame: the last row moves from (14, 13) to (40, 40), which is (26,
        // 27). Its count rises from 2 to 7 through up, click, down, up and click.
        Assert.Equal(
        [
            "False <0, 0> <0, 0> False False 0",
            "True <14, 13> <14, 13> True False 2",
            "True <14, 13> <0, 0> False False 2",
            "False <40, 40> <26, 27> True True 7",
        ], poller.Seen);
        Assert.Equal(new Vector2(40, 40), PointerInput.DownPosition);
        Assert.Equal(["enter:pad", "down:pad", "up:pad", "click:pad", "down:pad", "up:pad", "click:pad"], pad.Log);
    }

    [Fact]
    public void Element_deactivated_while_pressed_gets_no_more_calls()
    {
        using var ui = new UiScene();
        var pad = ui.Element("pad", ui.Canvas("ui"), 0, 0, 500, 500);
        ui.Down(100, 100);
        ui.Frame();
        pad.GameObject.SetActive(false);
        ui.Move(200, 200);
        ui.Up(200, 200);
        ui.Frame();
        // The inactive pad gets neither up nor exit, yet the pointer state and the hover are still
        // cleared.
        Assert.Equal(["enter:pad", "down:pad"], ui.Log);
        Assert.False(PointerInput.IsDown);
        Assert.Null(ui.Events.Hovered);
    }

    [Fact]
    public void Non_finite_positions_are_refused()
    {
        using var ui = new UiScene();
        Assert.Throws<ArgumentOutOfRangeException>(() => PointerInput.PointerMove(new Vector2(float.NaN, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => PointerInput.PointerDown(new Vector2(0, float.PositiveInfinity)));
        // The exception comes before anything is queued, so a refused position leaves nothing
        // behind for the next frame.
        Assert.Equal(0, PointerInput.PendingCount);
    }

    /// <summary>
    /// Sums the deltas instead of listing them, so the handler adds no allocations of its own to
    /// the measurement. Last holds a reference to the event, not a copy.
    /// </summary>
    private sealed class DragSum : Behaviour, IDragHandler
    {
        public Vector2 Sum;
        public int Count;
        public PointerEventData? Last;

        public void OnDrag(PointerEventData eventData)
        {
            Sum += eventData.Delta;
            Count++;
            Last = eventData;
        }
    }

    /// <summary>A finger on the screen drags every frame of a level: delivering that must not allocate.</summary>
    [Fact]
    public void A_long_drag_allocates_nothing_per_move_and_a_kept_copy_stays_as_it_was()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas("ui");
        var go = new GameObject("pad", canvas.Transform);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(1080, 1920), Vector2.Zero);
        go.AddComponent<Image>();
        var pad = go.AddComponent<DragSum>();
        ui.Down(100, 100);
        ui.Frame();
        // Gets the drag under way, past the threshold at the eleventh move, so that first-use
        // costs fall outside the measured run.
        for (var i = 1; i <= 20; i++)
        {
            ui.Move(100 + i, 100);
            ui.Frame();
        }
        var kept = pad.Last!.Clone();
        var counted = pad.Count;
        var summed = pad.Sum;

        // Lives outside the measured action, so positions keep advancing from one run to the next:
        // three runs of 40 moves make 120.
        var moved = 0;
        var allocated = Allocations.Fewest(3, () =>
        {
            for (var i = 0; i < 40; i++)
            {
                moved++;
                ui.Move(120 + moved, 100 + moved);
                ui.Frame();
            }
        });

        Assert.Equal(0, allocated);
        Assert.Equal(counted + 120, pad.Count);
        Assert.Equal(new Vector2(120, 120), pad.Sum - summed);
        // The last move is at (120 + 120, 100 + 120). The clone taken before the runs must still
        // show (120, 100).
        Assert.Equal(new Vector2(240, 220), pad.Last!.Position);
        Assert.Equal(new Vector2(120, 100), kept.Position);
        Assert.Equal(new Vector2(100, 100), kept.PressPosition);
    }
}
