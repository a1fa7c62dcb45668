/*
 * Checks word wrapping in labels: where lines break, how the font shrinks to fit the height, and
 * when an earlier layout may be used again. Label.Layout fills a list of placed runs, and runs
 * with the same Bounds.Y form one line, which is how the tests count and measure lines. Each test
 * creates a TestLoop before it builds a label, and most get the label and its first layout from
 * Wrap.
 */
using System.Numerics;
using Lustrava.Engine.UI;

namespace Lustrava.Engine.Tests.UI;

public sealed class LabelWrapTests
{
    /// <summary>
    /// Builds a wrapping rich-text label of size 40 under a canvas and lays it out once. The list
    /// is returned too, so a test can pass it to Layout again.
    /// </summary>
    private static (Label Label, List<PlacedRun> Placed) Wrap(string text, float width, float height)
    {
        var canvas = new GameObject("Canvas").AddComponent(new Canvas());
        var label = new GameObject("Label", canvas.Transform).AddComponent(new Label { Text = text, RichText = true, WordWrap = true, FontSize = 40 });
        var rt = label.GetComponent<RectTransform>() ?? label.GameObject.AddComponent<RectTransform>();
        // The size is given here as well as to Layout, because GetFittedFontSize takes no
        // rectangle and has to go by the label's own.
        rt.SizeDelta = new Vector2(width, height);
        var placed = new List<PlacedRun>();
        label.Layout(new Rect(0, 0, width, height), 1f, placed);
        return (label, placed);
    }

    [Fact]
    public void A_wrapped_label_breaks_at_spaces_keeps_its_styles_and_shrinks_to_fit_its_height()
    {
        using var t = new TestLoop();
        var (label, placed) = Wrap("<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!", 400, 200);

        // A line can hold several runs, one per style, so their widths are added up per line; the
        // half unit above 400 allows for float error.
        var lines = placed.GroupBy(p => p.Bounds.Y).ToList();
        Assert.True(lines.Count > 1, "one long line was not broken");
        Assert.All(lines, line => Assert.InRange(line.Sum(p => p.Bounds.Width), 0, 400.5f));
        Assert.Equal("Allow now", placed[0].Run.Text);
        Assert.True(placed[0].Run.Bold);
        // Joining the trimmed lines with single spaces must give back the whole sentence, which
        // shows that no word was cut or lost.
        Assert.Equal("Allow now, so you will not be distracted by random ads later!",
            string.Join(" ", lines.Select(l => string.Concat(l.Select(p => p.Run.Text)).Trim())));
        // A line is as tall as the font size, so the number of lines times that size must stay
        // within the height.
        Assert.InRange(lines.Count * label.GetFittedFontSize(), 0, 200);
    }

    [Fact]
    public void A_wrapped_label_refits_when_its_text_changes()
    {
        using var t = new TestLoop();
        var (label, _) = Wrap("short", 400, 60);
        Assert.Equal(40, label.GetFittedFontSize());
        // At size 40 a height of 60 has room for one line only, so this text must shrink. The size
        // found for "short" may not be returned again.
        label.Text = "a much longer text that cannot stay on one line of this label at all";
        Assert.True(label.GetFittedFontSize() < 40);
    }

    /// <summary>A label is laid out every frame it is drawn; one whose text stays must not allocate for it.</summary>
    [Theory]
    [InlineData("1,234", false, false)]
    [InlineData("<b>Level</b> <color=#FFCC00>12</color>", true, false)]
    [InlineData("<b>Allow now</b>, so you will not be distracted by random ads later!", true, true)]
    public void Laying_out_an_unchanged_label_again_allocates_nothing(string text, bool rich, bool wrap)
    {
        using var t = new TestLoop();
        var canvas = new GameObject("Canvas").AddComponent(new Canvas());
        var label = new GameObject("Label", canvas.Transform).AddComponent(new Label { Text = text, RichText = rich, WordWrap = wrap, FontSize = 40 });
        var rt = label.GetComponent<RectTransform>() ?? label.GameObject.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(400, 200);
        var rect = new Rect(0, 0, 400, 200);
        var placed = new List<PlacedRun>();
        // The first layout is left out of the measurement, as it may parse, wrap and grow the
        // list.
        label.Layout(rect, 1f, placed);
        // A copy, because the calls below refill the same list. The final comparison also shows
        // that Layout replaces its contents; appending would leave more runs than the first time.
        var first = placed.ToList();

        var allocated = Allocations.Fewest(3, () =>
        {
            for (var i = 0; i < 100; i++) label.Layout(rect, 1f, placed);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(first, placed);
        // Only the wrapping case spans several lines, so reuse is covered for both one-line and
        // broken text.
        Assert.Equal(wrap, placed.Select(p => p.Bounds.Y).Distinct().Count() > 1);
    }

    [Fact]
    public void A_wrapped_label_breaks_anew_when_its_text_or_its_width_changes()
    {
        using var t = new TestLoop();
        // A width of 2000 holds the sentence on one line, which gives the label a result that the
        // narrower rectangle must not reuse.
        var (label, placed) = Wrap("one two three four five six seven eight", 2000, 400);
        Assert.Single(placed.Select(p => p.Bounds.Y).Distinct());

        // Only the rectangle passed in changes, not the label, so the line breaks have to depend
        // on the width as well as on the text.
        label.Layout(new Rect(0, 0, 300, 400), 1f, placed);
        Assert.True(placed.Select(p => p.Bounds.Y).Distinct().Count() > 1, "a narrower rectangle kept one line");
        Assert.All(placed.GroupBy(p => p.Bounds.Y), line => Assert.InRange(line.Sum(p => p.Bounds.Width), 0, 300.5f));

        // Same width, new text: the list must hold the new words alone, with no runs left from the
        // old sentence.
        label.Text = "nine ten";
        label.Layout(new Rect(0, 0, 300, 400), 1f, placed);
        Assert.Equal("nine ten", string.Concat(placed.Select(p => p.Run.Text)));
    }
}
