/*
 * Checks which element gets the pointer at a given screen point. Each test lays out canvases and
 * elements in a new UiScene, then probes points through HitAt, which gives the name of the object
 * hit or null for a miss. Probes sit where rectangles overlap, so a wrong order or a missing
 * filter shows up as another name.
 */
using System.Numerics;
using Lustrava.Engine.UI;

namespace Lustrava.Engine.Tests.UI;

public sealed class RaycastTests
{
    private static string? HitAt(UiScene ui, float x, float y) => ui.Events.Raycast(new Vector2(x, y))?.GameObject.Name;

    [Fact]
    public void Topmost_element_is_the_last_drawn_that_accepts_the_pointer()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas("ui");
        var back = ui.Element("back", canvas, 0, 0, 500, 500);
        ui.Element("child", back, 100, 100, 100, 100);
        ui.Element("front", canvas, 300, 300, 400, 400);
        // ghost, hidden and off come after back and overlap it, each shut out in a different way,
        // so probes at (10, 10), (420, 10) and (10, 420) must fall through to back.
        var ghost = ui.Element("ghost", canvas, 0, 0, 50, 50);
        ghost.GetComponent<Image>()!.RaycastTarget = false;
        var hidden = ui.Element("hidden", canvas, 400, 0, 50, 50);
        hidden.GameObject.SetActive(false);
        var off = ui.Element("off", canvas, 0, 400, 50, 50);
        off.GetComponent<Image>()!.Enabled = false;

        Assert.Equal("child", HitAt(ui, 150, 150));
        Assert.Equal("front", HitAt(ui, 350, 350));
        Assert.Equal("back", HitAt(ui, 250, 250));
        Assert.Equal("back", HitAt(ui, 10, 10));
        Assert.Equal("back", HitAt(ui, 420, 10));
        Assert.Equal("back", HitAt(ui, 10, 420));
        Assert.Null(HitAt(ui, 800, 100));
        Assert.Null(HitAt(ui, 750, 750));

        // Sibling order decides, not creation order.
        back.Transform.SetAsLastSibling();
        Assert.Equal("back", HitAt(ui, 350, 350));
    }

    /// <summary>
    /// Both elements cover the same square, so only the canvases decide: at 0 and 0 the later
    /// canvas b wins, at -5 and -10 the higher -5 does.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "second")]
    [InlineData(1, 0, "first")]
    [InlineData(0, 1, "second")]
    [InlineData(-5, -10, "first")]
    public void Higher_sorting_order_wins_and_equal_orders_go_by_scene_order(int firstOrder, int secondOrder, string expected)
    {
        using var ui = new UiScene();
        ui.Element("first", ui.Canvas("a", firstOrder), 0, 0, 100, 100);
        ui.Element("second", ui.Canvas("b", secondOrder), 0, 0, 100, 100);
        Assert.Equal(expected, HitAt(ui, 50, 50));
    }

    [Fact]
    public void Inactive_or_disabled_canvas_is_not_hit_and_nested_canvas_sorts_by_its_own_order()
    {
        using var ui = new UiScene();
        var top = ui.Canvas("top", 10);
        ui.Element("topElement", top, 0, 0, 100, 100);
        var low = ui.Canvas("low", 0);
        var nestedGo = new GameObject("nested", low.Transform);
        nestedGo.AddComponent<Canvas>().SortingOrder = 20;
        ui.Element("nestedElement", nestedGo.GetComponent<Canvas>()!, 0, 0, 100, 100);

        Assert.Equal("nestedElement", HitAt(ui, 50, 50));
        // With its own canvas off, nestedElement does not fall back to the parent canvas low: the
        // last probe, with top inactive too, finds nothing.
        nestedGo.GetComponent<Canvas>()!.Enabled = false;
        Assert.Equal("topElement", HitAt(ui, 50, 50));
        top.GameObject.SetActive(false);
        Assert.Null(HitAt(ui, 50, 50));
    }

    [Fact]
    public void Hit_test_uses_the_scaled_screen_rectangle()
    {
        using var ui = new UiScene();
        // Half the reference size, so the span from 100 to 300 becomes 50 to 150 pixels: 60 hits,
        // 160 misses. It must follow the UiScene constructor, which sets ScreenSize itself.
        Canvas.ScreenSize = new Vector2(540, 960);
        ui.Element("e", ui.Canvas("ui"), 100, 100, 200, 200);
        Assert.Equal("e", HitAt(ui, 60, 60));
        Assert.Null(HitAt(ui, 160, 160));
    }
}
