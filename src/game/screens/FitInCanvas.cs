using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens;

/// <summary>
/// Shrinks a card that would not fit its canvas (a narrow or a flat window) until it does, with a
/// margin on every side; it never grows one. It follows the window when its size changes.
/// </summary>
public sealed class FitInCanvas : WindowLayout
{
    private Canvas? _canvas;

    /// <summary>Reference units kept free on each side.</summary>
    public float Margin { get; set; } = 24f;

    /// <summary>The scale the card is drawn at for a canvas of this size in reference units.</summary>
    public static float Factor(Vector2 card, Vector2 canvas, float margin)
    {
        if (card.X <= 0 || card.Y <= 0) return 1f;
        var k = Math.Min((canvas.X - 2 * margin) / card.X, (canvas.Y - 2 * margin) / card.Y);
        return Math.Clamp(k, 0.1f, 1f);
    }

    protected override void Apply(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        _canvas ??= GetComponentInParent<Canvas>();
        if (rt is null || _canvas is null) return;
        var bounds = _canvas.Bounds;
        var k = Factor(rt.SizeDelta, new Vector2(bounds.Width, bounds.Height), Margin);
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
