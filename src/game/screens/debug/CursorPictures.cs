/*
 * Supplies cursor pictures that are painted by code: Register ties each sprite's name to a paint
 * method, and the All table gives FakeCursor the sizes and hot spots to lay them out. The painters
 * measure in fractions of the rectangle they get, so the shapes scale with it, and they take only
 * the alpha from the tint.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Debug;

/// <summary>The recording cursors, drawn by code: each with its size in reference units and its hot spot (0..1).</summary>
internal static class CursorPictures
{
    public static readonly Sprite Arrow = new("cursor_arrow");
    public static readonly Sprite Finger = new("cursor_finger");
    public static readonly Sprite Ring = new("cursor_ring");

    /// <summary>
    /// Has to stay below the three sprites: static fields initialise in textual order, and the
    /// tuples would otherwise hold null.
    /// </summary>
    public static readonly (Sprite Sprite, Vector2 Size, Vector2 HotSpot)[] All =
    [
        (Arrow, new Vector2(72, 96), Vector2.Zero),
        (Finger, new Vector2(120, 120), new Vector2(0.5f, 0.5f)),
        (Ring, new Vector2(110, 110), new Vector2(0.5f, 0.5f)),
    ];

    private static readonly Color Outline = Ui.Ink;

    public static void Register()
    {
        SpritePainters.Register(Arrow.Name, PaintArrow);
        SpritePainters.Register(Finger.Name, PaintFinger);
        SpritePainters.Register(Ring.Name, PaintRing);
    }

    private static void PaintArrow(IPainter2D p, Rect r, Color tint)
    {
        // Maps fractions to the rectangle; (0, 0) is the arrow's tip and also its hot spot.
        Vector2 At(float x, float y) => new(r.X + r.Width * x, r.Y + r.Height * y);
        // A dark arrow under a white one reads on light and dark scenes alike.
        p.FillTriangle(At(0, 0), At(0, 0.86f), At(0.78f, 0.64f), Outline with { A = tint.A });
        // Inset from the dark triangle, which leaves a dark rim showing around it.
        p.FillTriangle(At(0.08f, 0.1f), At(0.08f, 0.74f), At(0.6f, 0.6f), Color.White with { A = tint.A });
        p.Line(At(0.3f, 0.62f), At(0.48f, 0.98f), r.Width * 0.16f, Outline with { A = tint.A });
    }

    private static void PaintFinger(IPainter2D p, Rect r, Color tint)
    {
        var radius = Math.Min(r.Width, r.Height) / 2;
        p.FillCircle(r.Center, radius, Color.White with { A = 0.35f * tint.A });
        p.FillCircle(r.Center, radius * 0.62f, Color.White with { A = 0.75f * tint.A });
    }

    private static void PaintRing(IPainter2D p, Rect r, Color tint)
    {
        var radius = Math.Min(r.Width, r.Height) / 2;
        // The band covers the outer 22% of the radius: at 110 units wide, from 42.9 to 55.
        p.Ring(r.Center, radius * 0.78f, radius, Ui.Accent with { A = tint.A });
        p.FillCircle(r.Center, radius * 0.16f, Ui.Accent with { A = tint.A });
    }
}
