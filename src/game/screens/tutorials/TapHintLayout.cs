using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Tutorials;

/// <summary>
/// Keeps the tap hint's hand over the scale's pan, above the "$" display. The scale zone's camera
/// has a fixed vertical field of view, so the display's top edge lies at the same share of the
/// window's height at every shape (about 0.67); the hand points at <see cref="TipAt"/> and shrinks
/// where the window is too low for it to end above <see cref="HandBottom"/>.
/// </summary>
public sealed class TapHintLayout : WindowLayout
{
    /// <summary>Where the fingertip points, as a share of the window's height: the middle of the pan.</summary>
    public const float TipAt = 0.5f;

    /// <summary>The lowest the hand may reach, as a share of the window's height: just above the display.</summary>
    public const float HandBottom = 0.65f;

    /// <summary>The hand's height below its fingertip, in reference units.</summary>
    public float HandReach { get; set; }

    /// <summary>The scale that keeps the hand above the display in a canvas of this height (reference units).</summary>
    public static float Fit(float canvasHeight, float handReach) =>
        handReach <= 0 ? 1f : Math.Clamp((HandBottom - TipAt) * canvasHeight / handReach, 0.1f, 1f);

    protected override void Apply(Vector2 screen)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        var canvas = rt?.Canvas;
        if (rt is null || canvas is null) return;
        rt.Place(new Vector2(0.5f, TipAt), rt.SizeDelta, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var s = Fit(canvas.Bounds.Height, HandReach);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
