using System.Numerics;

namespace Lustrava.Engine.UI;

/// <summary>
/// Text in a canvas. Supports the rich-text subset &lt;b&gt;, &lt;color=#RRGGBB&gt; and
/// &lt;link=id&gt; when <see cref="RichText"/> is on. Does not receive the pointer by default.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = string.Empty;
    private bool _richText = true;
    private bool _bold;
    private List<List<TextRun>>? _lines;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (value == _text) return;
            _text = value;
            _lines = null;
        }
    }

    /// <summary>Height of a line in reference units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold
    {
        get => _bold;
        set
        {
            if (value == _bold) return;
            _bold = value;
            _lines = null;
        }
    }

    public bool RichText
    {
        get => _richText;
        set
        {
            if (value == _richText) return;
            _richText = value;
            _lines = null;
        }
    }

    /// <summary>Shrinks the font to fit the rectangle instead of overflowing it.</summary>
    public bool AutoSize { get; set; } = true;

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline thickness as a share of the font size.</summary>
    public float OutlineWidth { get; set; } = 0.08f;

    /// <summary>Breaks lines at spaces to fit the rectangle's width; <see cref="AutoSize"/> then shrinks until the lines fit its height.</summary>
    public bool WordWrap { get; set; }

    private ((IReadOnlyList<IReadOnlyList<TextRun>> Lines, float Width, float Height, float FontSize) Key, float Size)? _wrapFit;

    private ((IReadOnlyList<IReadOnlyList<TextRun>> Lines, float Width, float FontSize) Key, List<IReadOnlyList<TextRun>> Lines)? _wrapped;

    /// <summary>The text as styled lines, parsed once per change.</summary>
    public IReadOnlyList<IReadOnlyList<TextRun>> Lines => _lines ??= UI.RichText.Parse(_text, _richText, _bold);

    /// <summary>Size of the text at <see cref="FontSize"/>, in reference units.</summary>
    public Vector2 GetPreferredSize() => MeasureAt(FontSize);

    /// <summary>The font size the text is drawn at: <see cref="FontSize"/>, shrunk to fit the rectangle when <see cref="AutoSize"/> is on.</summary>
    public float GetFittedFontSize()
    {
        if (!AutoSize || FontSize <= 0) return FontSize;
        var rt = GetComponent<RectTransform>();
        if (rt is null) return FontSize;
        var rect = rt.GetLocalLayoutRect();
        if (WordWrap)
        {
            // Wrapping changes the line count with the size: step down until the lines fit. The search
            // runs once per text and rectangle, not on every frame the label is drawn.
            var key = (Lines, rect.Width, rect.Height, FontSize);
            if (_wrapFit is { } cached && cached.Key == key) return cached.Size;
            var fitted = FontSize;
            for (var i = 0; i < 24 && Wrapped(rect.Width, fitted).Count * fitted > rect.Height; i++) fitted *= 0.93f;
            _wrapFit = (key, fitted);
            return fitted;
        }
        var size = MeasureAt(FontSize);
        var factor = 1f;
        if (size.X > rect.Width && size.X > 0) factor = Math.Min(factor, rect.Width / size.X);
        if (size.Y > rect.Height && size.Y > 0) factor = Math.Min(factor, rect.Height / size.Y);
        return Math.Max(0f, FontSize * factor);
    }

    /// <summary>
    /// Places the runs in a rectangle of window pixels, <paramref name="scale"/> pixels to a
    /// reference unit, by <see cref="Alignment"/>. Drawing and link hits both use this.
    /// </summary>
    public void Layout(Rect rect, float scale, List<PlacedRun> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var size = GetFittedFontSize() * scale;
        if (!(size > 0)) return;
        var lines = WordWrap ? WrappedForDrawing(rect.Width, size) : Lines;
        var total = lines.Count * size;
        var y = Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Bottom - total,
            _ => rect.Y + (rect.Height - total) / 2,
        };
        // Index loops: a foreach over these interfaces would box an enumerator per line, every frame.
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var start = into.Count;
            var x = 0f;
            for (var ri = 0; ri < line.Count; ri++)
            {
                var run = line[ri];
                var w = TextMeasure.LineWidth(run.Text, size, run.Bold);
                into.Add(new PlacedRun(run, new Rect(x, y, w, size), size));
                x += w;
            }
            var left = Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.Right - x,
                _ => rect.X + (rect.Width - x) / 2,
            };
            for (var i = start; i < into.Count; i++)
            {
                var b = into[i].Bounds;
                into[i] = into[i] with { Bounds = b with { X = b.X + left } };
            }
            y += size;
        }
    }

    /// <summary>The link identifier of the text under a point in window pixels, or null.</summary>
    public string? FindLinkAt(System.Numerics.Vector2 screenPosition)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return null;
        var placed = new List<PlacedRun>();
        Layout(rt.GetScreenRect(), rt.Canvas?.ScaleFactor ?? 1f, placed);
        foreach (var p in placed)
            if (p.Run.Link is not null && p.Bounds.Contains(screenPosition)) return p.Run.Link;
        return null;
    }

    /// <summary>The wrapped lines drawn last, kept while the text, width and size stay: a label is drawn every frame.</summary>
    private List<IReadOnlyList<TextRun>> WrappedForDrawing(float width, float fontSize)
    {
        var key = (Lines, width, fontSize);
        if (_wrapped is { } cached && cached.Key == key) return cached.Lines;
        var lines = Wrapped(width, fontSize);
        _wrapped = (key, lines);
        return lines;
    }

    /// <summary>The lines broken at spaces so that none is wider than <paramref name="width"/> where a break can help.</summary>
    private List<IReadOnlyList<TextRun>> Wrapped(float width, float fontSize)
    {
        var result = new List<IReadOnlyList<TextRun>>();
        foreach (var line in Lines)
        {
            var current = new List<TextRun>();
            var x = 0f;
            foreach (var run in line)
            {
                foreach (var word in SplitKeepingSpaces(run.Text))
                {
                    var w = TextMeasure.LineWidth(word, fontSize, run.Bold);
                    if (x > 0 && x + w > width && word.Trim().Length > 0)
                    {
                        result.Add(current);
                        current = [];
                        x = 0;
                        var trimmed = word.TrimStart();
                        AppendRun(current, run with { Text = trimmed });
                        x = TextMeasure.LineWidth(trimmed, fontSize, run.Bold);
                        continue;
                    }
                    AppendRun(current, run with { Text = word });
                    x += w;
                }
            }
            result.Add(current.Count > 0 ? current : [new TextRun("", false, null, null)]);
        }
        return result;
    }

    private static void AppendRun(List<TextRun> line, TextRun run)
    {
        if (line.Count > 0 && line[^1] is var last && last.Bold == run.Bold && last.Color == run.Color && last.Link == run.Link)
            line[^1] = last with { Text = last.Text + run.Text };
        else
            line.Add(run);
    }

    // "a bc d" -> "a", " bc", " d": each piece keeps the space before it.
    private static IEnumerable<string> SplitKeepingSpaces(string text)
    {
        var start = 0;
        for (var i = 1; i < text.Length; i++)
        {
            if (text[i] != ' ' || text[i - 1] == ' ') continue;
            yield return text[start..i];
            start = i;
        }
        if (start < text.Length) yield return text[start..];
    }

    private Vector2 MeasureAt(float fontSize)
    {
        var lines = Lines;
        var width = 0f;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var w = 0f;
            for (var ri = 0; ri < line.Count; ri++) w += TextMeasure.LineWidth(line[ri].Text, fontSize, line[ri].Bold);
            width = Math.Max(width, w);
        }
        return new Vector2(width, lines.Count * fontSize);
    }
}
