using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens;

/// <summary>
/// Fades every graphic under a root by one factor, keeping each one's own colours, so an element
/// can be dimmed without losing how it was styled.
/// </summary>
public sealed class FadeGroup
{
    private readonly List<(Graphic Graphic, Color Color, Color Outline)> _items = [];
    private float _alpha = 1f;

    public FadeGroup(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var g in root.GetComponentsInChildren<Graphic>(includeInactive: true))
            _items.Add((g, g.Color, OutlineOf(g)));
    }

    public float Alpha => _alpha;

    /// <summary>Gives a graphic a new own colour (and outline colour), shown at the current fade.</summary>
    public void SetColors(Graphic graphic, Color color, Color? outline = null)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            if (!ReferenceEquals(_items[i].Graphic, graphic)) continue;
            _items[i] = (graphic, color, outline ?? _items[i].Outline);
            Apply(_items[i]);
            return;
        }
        _items.Add((graphic, color, outline ?? OutlineOf(graphic)));
        Apply(_items[^1]);
    }

    public void SetAlpha(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (alpha == _alpha) return;
        _alpha = alpha;
        foreach (var item in _items) Apply(item);
    }

    private void Apply((Graphic Graphic, Color Color, Color Outline) item)
    {
        item.Graphic.Color = item.Color.WithAlpha(item.Color.A * _alpha);
        switch (item.Graphic)
        {
            case Image image:
                image.OutlineColor = item.Outline.WithAlpha(item.Outline.A * _alpha);
                break;
            case Label label:
                label.OutlineColor = item.Outline.WithAlpha(item.Outline.A * _alpha);
                break;
        }
    }

    private static Color OutlineOf(Graphic g) => g switch
    {
        Image image => image.OutlineColor,
        Label label => label.OutlineColor,
        _ => Color.Clear,
    };
}
