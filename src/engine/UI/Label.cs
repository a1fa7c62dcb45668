namespace Lustrava.Engine.UI;

/// <summary>
/// Text in a canvas. Supports the rich-text subset &lt;b&gt;, &lt;color=#RRGGBB&gt; and
/// &lt;link=id&gt; when <see cref="RichText"/> is on. Does not receive the pointer by default.
/// </summary>
public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = string.Empty;

    /// <summary>Height of a line in reference units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    public bool RichText { get; set; } = true;

    /// <summary>Shrinks the font to fit the rectangle instead of overflowing it.</summary>
    public bool AutoSize { get; set; } = true;

    public Color OutlineColor { get; set; } = Color.Clear;
}
