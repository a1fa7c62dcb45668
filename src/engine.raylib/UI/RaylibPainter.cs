/*
 * Turns shapes and text in window pixels into raylib draw calls, converting the engine's
 * rectangles and colours on the way. UiRenderer calls it for plain shapes and hands it to the
 * sprite painters, so the scissor and turn that UiRenderer has set apply to what is drawn here.
 * Curved shapes take their smoothness from Segments, and uneven ellipse outlines are built from
 * FillTriangle, which settles the winding. The fonts are borrowed: their owner must keep them
 * loaded while text is drawn.
 */
using System.Numerics;
using Lustrava.Engine.Raylib.Rendering;
using Lustrava.Engine.UI;
using Raylib_cs;

namespace Lustrava.Engine.Raylib.UI;

/// <summary>Flat drawing for images and code-drawn sprites, in window pixels.</summary>
internal sealed unsafe class RaylibPainter(FontSet fonts) : IPainter2D
{
    private const int MaxFanPoints = 130;

    public void FillRect(Rect rect, Color color) => Rl.DrawRectangleRec(ToRl(rect), color.ToRaylib());

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        var min = Math.Min(rect.Width, rect.Height);
        if (min <= 0) return;
        var r = Math.Clamp(radius, 0f, min / 2f);
        if (r < 0.5f)
        {
            FillRect(rect, color);
            return;
        }
        // Raylib takes roundness as a fraction of half the shorter side: a 100 by 40 rectangle
        // with radius 10 gives 10 / 20 = 0.5. Segments counts a full circle, so each corner gets a
        // quarter.
        Rl.DrawRectangleRounded(ToRl(rect), r / (min / 2f), Segments(r) / 4, color.ToRaylib());
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0) return;
        Rl.DrawCircleSector(center, radius, 0, 360, Segments(radius), color.ToRaylib());
    }

    public void FillEllipse(Vector2 center, Vector2 radii, Color color)
    {
        if (radii.X <= 0 || radii.Y <= 0) return;
        var n = Math.Min(MaxFanPoints - 2, Segments(Math.Max(radii.X, radii.Y)));
        // Holds the centre, n rim points and the first rim point again, which closes the fan.
        // Segments stops at 96, so this is at most 98 points on the stack.
        var points = stackalloc Vector2[n + 2];
        points[0] = center;
        // Raylib wants fans counter-clockwise on screen: with y down that is decreasing angles.
        for (var i = 0; i <= n; i++)
        {
            var a = -MathF.Tau * i / n;
            points[i + 1] = center + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
        }
        Rl.DrawTriangleFan(points, n + 2, color.ToRaylib());
    }

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color, float startDegrees = 0, float endDegrees = 360)
    {
        if (outerRadius <= 0 || outerRadius <= innerRadius) return;
        Rl.DrawRing(center, Math.Max(0, innerRadius), outerRadius, startDegrees, endDegrees, Segments(outerRadius), color.ToRaylib());
    }

    /// <summary>An elliptic band inside the rectangle's edge.</summary>
    public void EllipseOutline(Rect rect, float width, Color color)
    {
        var c = rect.Center;
        var rx = rect.Width / 2;
        var ry = rect.Height / 2;
        if (MathF.Abs(rx - ry) < 0.5f)
        {
            Ring(c, rx - width, rx, color);
            return;
        }
        var n = Math.Min(MaxFanPoints, Segments(Math.Max(rx, ry)));
        for (var i = 0; i < n; i++)
        {
            var a0 = MathF.Tau * i / n;
            var a1 = MathF.Tau * (i + 1) / n;
            var o0 = c + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry);
            var o1 = c + new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry);
            // Clamping at zero keeps a band wider than the half-size from crossing the centre; it
            // fills the ellipse instead.
            var i0 = c + new Vector2(MathF.Cos(a0) * Math.Max(0, rx - width), MathF.Sin(a0) * Math.Max(0, ry - width));
            var i1 = c + new Vector2(MathF.Cos(a1) * Math.Max(0, rx - width), MathF.Sin(a1) * Math.Max(0, ry - width));
            FillTriangle(o0, o1, i1, color);
            FillTriangle(o0, i1, i0, color);
        }
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Raylib culls triangles that are clockwise on screen.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y down, a positive cross product means clockwise: (0,0), (10,0), (0,10) gives 100,
        // so b and c swap.
        if (cross > 0) (b, c) = (c, b);
        Rl.DrawTriangle(a, b, c, color.ToRaylib());
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Rl.DrawLineEx(from, to, Math.Max(0.5f, thickness), color.ToRaylib());

    public void Text(string text, Vector2 topLeft, float size, Color color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        Rl.DrawTextEx(fonts.Get(bold), text, topLeft, size, fonts.Spacing(size), color.ToRaylib());
    }

    public static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Radius 10 gives 8, raised to 16; radius 50 gives 40; from 120 up it stays at 96.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.8f), 16, 96);
}
