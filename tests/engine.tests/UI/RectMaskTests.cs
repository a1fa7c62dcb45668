/*
 * Checks how RectMask limits what is drawn and what the pointer can reach. The first test reads
 * the clip rectangle of single images through Clip, where null means the image is not cut at all.
 * The second sends raycasts and a full press and release through UiScene, and reads the shared log
 * to see who was clicked.
 */
using System.Numerics;
using Lustrava.Engine.UI;

namespace Lustrava.Engine.Tests.UI;

public sealed class RectMaskTests
{
    private static Rect? Clip(Recorder r) => RectMask.ClipOf(r.GetComponent<Image>()!);

    [Fact]
    public void Nested_masks_cut_to_their_overlap_and_an_unmaskable_or_unmasked_graphic_is_whole()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas("ui");
        var outer = ui.Element("outer", canvas, 100, 100, 500, 500);
        outer.GameObject.AddComponent<RectMask>();
        var inner = ui.Element("inner", outer, 300, 300, 400, 400);
        var innerMask = inner.GameObject.AddComponent<RectMask>();
        var leaf = ui.Element("leaf", inner, 0, 0, 400, 400);
        var free = ui.Element("free", inner, 0, 0, 400, 400);
        free.GetComponent<Image>()!.Maskable = false;
        var outside = ui.Element("outside", canvas, 0, 0, 50, 50);

        Assert.Equal(new Rect(100, 100, 500, 500), Clip(outer));
        // inner sits at 100 + 300 = 400 and would reach 800, but outer ends at 600, which leaves
        // 400 to 600 on both axes.
        Assert.Equal(new Rect(400, 400, 200, 200), Clip(inner));
        Assert.Equal(new Rect(400, 400, 200, 200), Clip(leaf));
        Assert.Null(Clip(free));
        Assert.Null(Clip(outside));

        innerMask.Enabled = false;
        Assert.Equal(new Rect(100, 100, 500, 500), Clip(leaf));

        // Masks that do not overlap leave nothing to draw.
        innerMask.Enabled = true;
        // The left edge of inner moves to 100 + 600 = 700, past the right edge of outer at 600.
        // The result must be an empty rectangle and not null, because null would mean drawn whole.
        inner.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(600, 0);
        var none = Clip(leaf);
        Assert.NotNull(none);
        Assert.True(none.Value.Width <= 0 || none.Value.Height <= 0, $"clip {none}");
    }

    [Fact]
    public void The_pointer_outside_a_mask_reaches_what_lies_behind_the_cut_part()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas("ui");
        ui.Element("back", canvas, 0, 0, 1000, 1000);
        var window = ui.Element("window", canvas, 100, 100, 300, 300);
        window.GetComponent<Image>()!.RaycastTarget = false;
        window.GameObject.AddComponent<RectMask>();
        // The row spans x from 50 to 850, but the window shows only 100 to 400. The probes at 600
        // and 80 are therefore inside the row and outside the mask.
        ui.Element("row", window, -50, 100, 800, 100);

        Assert.Equal("row", ui.Events.Raycast(new Vector2(200, 250))?.GameObject.Name);
        Assert.Equal("back", ui.Events.Raycast(new Vector2(600, 250))?.GameObject.Name);
        Assert.Equal("back", ui.Events.Raycast(new Vector2(80, 250))?.GameObject.Name);

        ui.Down(600, 250);
        ui.Frame();
        ui.Up(600, 250);
        ui.Frame();
        Assert.Contains("click:back", ui.Log);
        Assert.DoesNotContain(ui.Log, e => e.EndsWith(":row", StringComparison.Ordinal));
    }
}
