using System.Numerics;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// The rows of the screen an opaque flat quad (a ground plane) covers from edge to edge, so the
/// sky behind the scene need not be tested there: its depth test alone over a screenful of ground
/// cost a software renderer about a tenth of a running frame.
/// </summary>
internal static class CoveredRows
{
    /// <summary>Rows left out of the interval on each side, for the rasterizer's rounding.</summary>
    public const int Margin = 2;

    /// <summary>
    /// The interval [top, bottom) of whole rows covered across the full width by the convex quad
    /// <paramref name="corners"/> (world space, in order around it), seen through
    /// <paramref name="viewProjection"/> (row-vector form) between the near and far clip distances;
    /// an empty interval (top &gt;= bottom) when no row is.
    /// </summary>
    public static (int Top, int Bottom) Of(ReadOnlySpan<Vector3> corners, in Matrix4x4 viewProjection, float near, float far, int width, int height)
    {
        Span<Vector4> a = stackalloc Vector4[12];
        Span<Vector4> b = stackalloc Vector4[12];
        var n = 0;
        foreach (var c in corners) a[n++] = Vector4.Transform(new Vector4(c, 1), viewProjection);
        // The clip w is the distance along the view: keep the part between the near and the far plane.
        n = Clip(a[..n], b, near, keepAbove: true);
        n = Clip(b[..n], a, far, keepAbove: false);
        if (n < 3) return (0, 0);
        Span<Vector2> p = stackalloc Vector2[n];
        for (var i = 0; i < n; i++)
            p[i] = new Vector2((a[i].X / a[i].W + 1) / 2 * width, (1 - a[i].Y / a[i].W) / 2 * height);
        // Convex: a row is covered edge to edge where both the left and the right screen edge lie inside.
        if (!Crossing(p, 0, out var l0, out var l1) || !Crossing(p, width, out var r0, out var r1)) return (0, 0);
        var top = (int)MathF.Ceiling(Math.Max(l0, r0)) + Margin;
        var bottom = (int)MathF.Floor(Math.Min(l1, r1)) - Margin;
        return (Math.Max(0, top), Math.Min(height, bottom));
    }

    private static int Clip(ReadOnlySpan<Vector4> from, Span<Vector4> to, float w, bool keepAbove)
    {
        var n = 0;
        for (var i = 0; i < from.Length; i++)
        {
            var s = from[i];
            var e = from[(i + 1) % from.Length];
            var sIn = keepAbove ? s.W >= w : s.W <= w;
            var eIn = keepAbove ? e.W >= w : e.W <= w;
            if (sIn) to[n++] = s;
            if (sIn != eIn) to[n++] = Vector4.Lerp(s, e, (w - s.W) / (e.W - s.W));
        }
        return n;
    }

    /// <summary>Where the vertical line x = <paramref name="x"/> enters and leaves the polygon, top to bottom.</summary>
    private static bool Crossing(ReadOnlySpan<Vector2> p, float x, out float y0, out float y1)
    {
        y0 = float.MaxValue;
        y1 = float.MinValue;
        for (var i = 0; i < p.Length; i++)
        {
            var s = p[i];
            var e = p[(i + 1) % p.Length];
            if ((s.X < x && e.X < x) || (s.X > x && e.X > x)) continue;
            var y = Math.Abs(e.X - s.X) < 1e-6f ? Math.Min(s.Y, e.Y) : s.Y + (x - s.X) / (e.X - s.X) * (e.Y - s.Y);
            var y2 = Math.Abs(e.X - s.X) < 1e-6f ? Math.Max(s.Y, e.Y) : y;
            y0 = Math.Min(y0, y);
            y1 = Math.Max(y1, y2);
        }
        return y0 <= y1;
    }
}
