/*
 * Paints the hand picture from rounded rectangles, an ellipse and lines, under a name that sprites
 * can refer to. Register hands Paint to SpritePainters. Paint works in fractions of the target
 * rectangle, so the hand follows its size, and multiplies its colours by the tint. The order of
 * drawing matters, since later shapes cover the outlines of earlier ones.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Tutorials;

/// <summary>A cartoon hand pointing up with its index finger, drawn by code; the fingertip sits at the top, 42 % from the left.</summary>
public static class HandSprite
{
    public const string Name = "tutorial_hand";

    private static readonly Color Outline = Color.FromHex("#3A2A2A");
    private static readonly Color Skin = Color.FromHex("#FFE0CC");
    private static readonly Color Nail = Color.FromHex("#FFC2B0");

    public static void Register() => SpritePainters.Register(Name, Paint);

    private static void Paint(IPainter2D p, Rect r, Color tint)
    {
        var u = r.Width;
        Vector2 At(float x, float y) => new(r.X + x * r.Width, r.Y + y * r.Height);
        Rect Box(float x, float y, float w, float h) => new(r.X + x * r.Width, r.Y + y * r.Height, w * r.Width, h * r.Height);
        Color T(Color c) => new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
        // Outline thickness and corner radii come from the width alone; at a width of 230 the
        // outline is 8.05 thick.
        var edge = u * 0.035f;

        // Draws one shape twice: grown by the edge in the outline colour, then at its own size in
        // skin, which leaves a rim. The callback must add the growth to its radii too, or the rim
        // would be uneven at the corners.
        void Shape(Action<float, Color> draw)
        {
            draw(edge, T(Outline));
            draw(0f, T(Skin));
        }

        // Index finger, three folded fingers, the palm and the thumb, outline first.
        Shape((g, c) => p.FillRoundedRect(Grow(Box(0.32f, 0.02f, 0.2f, 0.55f), g), u * 0.1f + g, c));
        Shape((g, c) => p.FillRoundedRect(Grow(Box(0.5f, 0.36f, 0.17f, 0.3f), g), u * 0.085f + g, c));
        Shape((g, c) => p.FillRoundedRect(Grow(Box(0.63f, 0.41f, 0.16f, 0.28f), g), u * 0.08f + g, c));
        Shape((g, c) => p.FillRoundedRect(Grow(Box(0.74f, 0.47f, 0.14f, 0.25f), g), u * 0.07f + g, c));
        Shape((g, c) => p.FillRoundedRect(Grow(Box(0.3f, 0.5f, 0.58f, 0.46f), g), u * 0.16f + g, c));
        Shape((g, c) => p.FillEllipse(At(0.24f, 0.62f), new Vector2(u * 0.1f + g, u * 0.18f + g), c));
        // Skin without an outline, laid over the palm after the thumb: it hides the part of the
        // thumb's outline that reaches into the palm, so the two read as one piece.
        p.FillRoundedRect(Box(0.32f, 0.5f, 0.55f, 0.42f), u * 0.15f, T(Skin));
        p.FillRoundedRect(Box(0.36f, 0.05f, 0.12f, 0.1f), u * 0.05f, T(Nail));
        p.Line(At(0.55f, 0.62f), At(0.55f, 0.72f), edge * 0.6f, T(Outline).WithAlpha(0.35f * tint.A));
        p.Line(At(0.69f, 0.66f), At(0.69f, 0.74f), edge * 0.6f, T(Outline).WithAlpha(0.35f * tint.A));
    }

    /// <summary>
    /// Moves each side out by the same amount, hence twice the amount on width and height: 46 wide
    /// grown by 8.05 becomes 62.1.
    /// </summary>
    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
