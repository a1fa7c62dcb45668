namespace Lustrava.Engine.UI;

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}

/// <summary>A filled shape or a sprite, tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in reference units for rounded rectangles.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>A named picture the backend knows how to draw; null draws the plain shape.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Horizontal fill from the left, 0..1, for bars and gauges.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Optional outline drawn inside the edge.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    public float OutlineWidth { get; set; }
}
