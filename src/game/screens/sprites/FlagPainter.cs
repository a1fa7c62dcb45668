/*
 * Turns a FlagDesign into draw calls. For wraps a design in a delegate, which ScreenSprites
 * registers under the flag's sprite name. When that delegate runs, Paint turns away empty input,
 * Fill lays down the colours of the layout, and Edge goes last so that its outline lies on top.
 * Nothing is kept between calls.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Sprites;

/// <summary>Draws a <see cref="FlagDesign"/> into a rectangle; the tint's alpha fades it.</summary>
public static class FlagPainter
{
    public static SpritePainter For(FlagDesign design)
    {
        // Checked here so that a null design fails when the painter is made, not later when it
        // first draws.
        ArgumentNullException.ThrowIfNull(design);
        return (p, rect, tint) => Paint(p, rect, tint, design);
    }

    public static void Paint(IPainter2D p, Rect rect, Color tint, FlagDesign design)
    {
        var colors = design.Colors;
        // Fill relies on this check: with no colours, Col would work out index -1.
        if (colors.Count == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Fill(p, rect, tint, design, colors);
        Edge(p, rect, tint);
    }

    private static void Fill(IPainter2D p, Rect rect, Color tint, FlagDesign design, IReadOnlyList<Color> colors)
    {
        // Clamps the index, so a design with a single colour uses it for the second part as well
        // instead of failing.
        Color Col(int i) => Tint(colors[Math.Min(i, colors.Count - 1)], tint);
        switch (design.Layout)
        {
            case FlagLayout.HorizontalStripes:
                for (var i = 0; i < colors.Count; i++)
                {
                    var h = rect.Height / colors.Count;
                    // The extra half unit lets each band run under the next, so rounding leaves no
                    // hairline between them. At height 40 the four entries of "es" start at 0, 10,
                    // 20 and 30, and the repeated yellow reads as one band of 20.
                    p.FillRect(new Rect(rect.X, rect.Y + i * h, rect.Width, h + 0.5f), Col(i));
                }
                break;
            case FlagLayout.VerticalStripes:
                for (var i = 0; i < colors.Count; i++)
                {
                    var w = rect.Width / colors.Count;
                    p.FillRect(new Rect(rect.X + i * w, rect.Y, w + 0.5f, rect.Height), Col(i));
                }
                break;
            case FlagLayout.NordicCross:
            {
                p.FillRect(rect, Col(0));
                // Taken from the height and used for both arms, so they are equally thick. On a 60
                // by 40 flag the bar is 8.8, and the upright arm covers x from 18 to 26.8.
                var bar = rect.Height * 0.22f;
                p.FillRect(new Rect(rect.X, rect.Y + (rect.Height - bar) / 2, rect.Width, bar), Col(1));
                p.FillRect(new Rect(rect.X + rect.Width * 0.3f, rect.Y, bar, rect.Height), Col(1));
                break;
            }
            case FlagLayout.Disc:
                p.FillRect(rect, Col(0));
                p.FillCircle(rect.Center, rect.Height * 0.3f, Col(1));
                break;
            case FlagLayout.Globe:
            {
                p.FillRect(rect, Col(0));
                // Ring and crossing bars all scale from this radius: at height 40 it is 14.4, and
                // the bars are 28.8 long and about 2.6 thick.
                var r = rect.Height * 0.36f;
                p.Ring(rect.Center, r * 0.78f, r, Col(1));
                p.FillRect(new Rect(rect.Center.X - r, rect.Center.Y - r * 0.09f, 2 * r, r * 0.18f), Col(1));
                p.FillRect(new Rect(rect.Center.X - r * 0.09f, rect.Center.Y - r, r * 0.18f, 2 * r), Col(1));
                break;
            }
            // Takes Unknown and also any layout without a case of its own.
            default:
            {
                p.FillRect(rect, Col(0));
                var size = rect.Height * 0.8f;
                // Moving a quarter of the size left and half of it up centres the mark, taking it
                // to be half as wide as its size.
                p.Text("?", new Vector2(rect.Center.X - size * 0.25f, rect.Center.Y - size / 2), size, Col(1), bold: true);
                break;
            }
        }
    }

    /// <summary>A thin dark edge, so a white field still reads as a flag on a white row.</summary>
    private static void Edge(IPainter2D p, Rect r, Color tint)
    {
        var c = Tint(new Color(0.12f, 0.16f, 0.23f, 0.35f), tint);
        // Five percent of the height but at least 1, so flags lower than 20 keep a visible edge.
        var w = Math.Max(1f, r.Height * 0.05f);
        p.Line(new Vector2(r.X, r.Y), new Vector2(r.Right, r.Y), w, c);
        p.Line(new Vector2(r.X, r.Bottom), new Vector2(r.Right, r.Bottom), w, c);
        p.Line(new Vector2(r.X, r.Y), new Vector2(r.X, r.Bottom), w, c);
        p.Line(new Vector2(r.Right, r.Y), new Vector2(r.Right, r.Bottom), w, c);
    }

    private static Color Tint(Color c, Color tint) => new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
}
