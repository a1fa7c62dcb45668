/*
 * Checks how label text is split into styled runs, sized to its rectangle and searched for links.
 * The parsing tests flatten the result of RichText.Parse into one string with Show, so text, bold,
 * colour and link are compared together. The layout tests replace TextMeasure.LineWidth with
 * simple arithmetic, which makes widths, font sizes and link positions computable by hand.
 */
using System.Numerics;
using Lustrava.Engine.UI;

namespace Lustrava.Engine.Tests.UI;

public sealed class LabelTextTests
{
    /// <summary>Runs as "text|b|#RRGGBB|link" joined by "+", lines separated by " / ".</summary>
    private static string Show(string text, bool rich = true, bool bold = false) =>
        string.Join(" / ", RichText.Parse(text, rich, bold).Select(line => string.Join("+", line.Select(r =>
            $"{r.Text}|{(r.Bold ? "b" : "")}|{(r.Color is { } c ? Hex(c) : "")}|{r.Link}"))));

    /// <summary>
    /// Turns channels from 0 to 1 into two hex digits, rounding to the nearest step. Alpha is left
    /// out, so these tests do not check it.
    /// </summary>
    private static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    /// <summary>
    /// Only bold, hex colours and links are tags; other markup, a named colour or a stray closing
    /// tag stays in the text. Nested styles add up, as in "y|b|#00FF00|", and a style left open at
    /// a line break goes on in the next line.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|||")]
    [InlineData("a <b>b</b> c", "a |||+b|b||+ c|||")]
    [InlineData("<color=#FF8000>hot</color>", "hot||#FF8000|")]
    [InlineData("<color=\"#00FF00\">x<b>y</b></color>z", "x||#00FF00|+y|b|#00FF00|+z|||")]
    [InlineData("<link=terms><color=#0000FF>Terms</color></link>", "Terms||#0000FF|terms")]
    [InlineData("one\ntwo", "one||| / two|||")]
    [InlineData("<b>a\nb</b>", "a|b|| / b|b||")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0|||")]
    [InlineData("<i>x</i>", "<i>x</i>|||")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>|||")]
    [InlineData("</b>x", "</b>x|||")]
    [InlineData("", "")]
    public void Rich_text_subset_splits_into_styled_runs(string text, string expected)
    {
        Assert.Equal(expected, Show(text));
    }

    [Fact]
    public void Tags_are_literal_without_rich_text_and_the_label_s_bold_applies_everywhere()
    {
        // With rich text off the tags are ordinary characters, and bold comes from the label
        // alone.
        Assert.Equal("<b>x</b>|b||", Show("<b>x</b>", rich: false, bold: true));
        Assert.Equal("Terms and more", RichText.StripTags("<link=t><b>Terms</b></link> and <color=#123456>more</color>"));
    }

    [Fact]
    public void Auto_size_shrinks_to_fit_with_the_installed_measure()
    {
        using var t = new TestLoop();
        var go = new GameObject("label");
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(400, 100), Vector2.Zero);
        var label = go.AddComponent<Label>();
        label.FontSize = 50;
        // Ten units a character per unit of size: easy numbers.
        TextMeasure.LineWidth = (text, size, bold) => text.Length * size * (bold ? 0.2f : 0.1f);

        // Four characters at size 50 are 4 * 50 * 0.1 = 20 wide and one line is as tall as the
        // font size, so the text fits as it is.
        label.Text = "abcd";
        Assert.Equal(new Vector2(20, 50), label.GetPreferredSize());
        Assert.Equal(50, label.GetFittedFontSize());

        // The tags do not count towards the width. A hundred bold characters take 100 * 0.2 = 20
        // units per unit of size, so a width of 400 allows size 20.
        label.Text = "<b>" + new string('x', 100) + "</b>";
        Assert.Equal(20, label.GetFittedFontSize(), 3);

        // Height is the limit here: four lines in 100 units leave 25 for each.
        label.Text = "a\nb\nc\nd";
        Assert.Equal(25, label.GetFittedFontSize(), 3);

        // Without auto size the set size is returned, even though four lines of 50 do not fit.
        label.AutoSize = false;
        Assert.Equal(50, label.GetFittedFontSize());
    }

    /// <summary>
    /// The label spans (100, 100) to (500, 200) and its text is 5 * 50 * 0.1 = 25 wide, the link
    /// being the last 10. Centred, the link covers x 302.5 to 312.5 and y 125 to 175, so 295 hits
    /// "ab " and y 120 lies above the line. Aligned lower right, the link starts at 490, so 485
    /// misses it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, 305f, 150f, "t")]
    [InlineData(TextAnchor.MiddleCenter, 295f, 150f, null)]
    [InlineData(TextAnchor.MiddleCenter, 305f, 120f, null)]
    [InlineData(TextAnchor.UpperLeft, 120f, 110f, "t")]
    [InlineData(TextAnchor.LowerRight, 495f, 190f, "t")]
    [InlineData(TextAnchor.LowerRight, 485f, 190f, null)]
    public void Links_are_found_where_the_layout_places_them(TextAnchor alignment, float x, float y, string? expected)
    {
        using var ui = new UiScene();
        var go = new GameObject("label", ui.Canvas("ui").Transform);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(400, 100), new Vector2(100, 100));
        var label = go.AddComponent<Label>();
        label.FontSize = 50;
        label.Alignment = alignment;
        label.Text = "ab <link=t>cd</link>";
        TextMeasure.LineWidth = (text, size, bold) => text.Length * size * 0.1f;

        Assert.Equal(expected, label.FindLinkAt(new Vector2(x, y)));
    }
}
