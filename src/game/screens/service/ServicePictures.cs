/*
 * Holds the service screens' icons as sprites that carry a name, together with the painters that
 * draw them. Register ties the names to the painters, and ServiceScreenViews.Build calls it before
 * laying out the screens that use the sprites. A painter takes its measures from the rectangle it
 * is given, so an icon fits whatever size a screen asks for. Colours that do not come from the
 * tint still take its alpha, so an icon fades as one piece.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Service;

/// <summary>The service screens' icons, drawn by code.</summary>
internal static class ServicePictures
{
    public static readonly Sprite NoSignal = new("service_no_signal");
    public static readonly Sprite Spinner = new("service_spinner");
    public static readonly Sprite Video = new("service_video");
    public static readonly Sprite Update = new("service_update");
    public static readonly Sprite Shield = new("service_shield");

    private static readonly Color Slash = Ui.Accent;

    public static void Register()
    {
        SpritePainters.Register(NoSignal.Name, PaintNoSignal);
        SpritePainters.Register(Spinner.Name, PaintSpinner);
        SpritePainters.Register(Video.Name, PaintVideo);
        SpritePainters.Register(Update.Name, PaintUpdate);
        SpritePainters.Register(Shield.Name, PaintShield);
    }

    private static void PaintNoSignal(IPainter2D p, Rect r, Color tint)
    {
        var s = Math.Min(r.Width, r.Height);
        var foot = new Vector2(r.Center.X, r.Y + r.Height * 0.86f);
        for (var i = 0; i < 3; i++)
        {
            // Outer radii come to 0.3, 0.52 and 0.74 of s. With arcs 0.1 of s thick, that leaves
            // gaps of 0.12 between them. The outermost arc, i == 2, is drawn fainter.
            var outer = s * (0.3f + i * 0.22f);
            p.Ring(foot, outer - s * 0.1f, outer, tint.WithAlpha(tint.A * (i == 2 ? 0.45f : 1f)), 225, 315);
        }
        p.FillCircle(foot, s * 0.08f, tint);
        p.Line(new Vector2(r.X + s * 0.14f, r.Y + s * 0.1f), new Vector2(r.Right - s * 0.14f, r.Bottom - s * 0.06f), s * 0.09f, Slash with { A = tint.A });
    }

    private static void PaintSpinner(IPainter2D p, Rect r, Color tint)
    {
        var radius = Math.Min(r.Width, r.Height) / 2;
        // The faint full ring is the track, and the 120-degree arc from -90 to 30 is the part seen
        // to move. Nothing turns here: the Spin component rotates the object instead.
        p.Ring(r.Center, radius * 0.72f, radius, tint.WithAlpha(tint.A * 0.2f));
        p.Ring(r.Center, radius * 0.72f, radius, tint, -90, 30);
    }

    private static void PaintVideo(IPainter2D p, Rect r, Color tint)
    {
        var radius = Math.Min(r.Width, r.Height) / 2;
        p.FillCircle(r.Center, radius, tint);
        var c = r.Center;
        p.FillTriangle(c + new Vector2(-radius * 0.28f, -radius * 0.4f), c + new Vector2(-radius * 0.28f, radius * 0.4f), c + new Vector2(radius * 0.45f, 0), Color.White with { A = tint.A });
        p.Line(new Vector2(r.X + radius * 0.3f, r.Y + radius * 0.3f), new Vector2(r.Right - radius * 0.3f, r.Bottom - radius * 0.3f), radius * 0.16f, Slash with { A = tint.A });
    }

    private static void PaintUpdate(IPainter2D p, Rect r, Color tint)
    {
        var radius = Math.Min(r.Width, r.Height) / 2;
        var c = r.Center;
        p.FillCircle(c, radius, tint);
        var white = Color.White with { A = tint.A };
        // The shaft ends 0.05 of the radius below the centre while the head starts at 0.02, so the
        // two overlap and no gap shows.
        p.FillRect(new Rect(c.X - radius * 0.12f, c.Y - radius * 0.55f, radius * 0.24f, radius * 0.6f), white);
        p.FillTriangle(c + new Vector2(-radius * 0.4f, radius * 0.02f), c + new Vector2(radius * 0.4f, radius * 0.02f), c + new Vector2(0, radius * 0.45f), white);
        p.FillRect(new Rect(c.X - radius * 0.45f, c.Y + radius * 0.55f, radius * 0.9f, radius * 0.12f), white);
    }

    private static void PaintShield(IPainter2D p, Rect r, Color tint)
    {
        var w = r.Width;
        var h = r.Height;
        // The plate ends at 0.55 of the height and the triangle starts at 0.45, so they join
        // without a seam.
        p.FillRoundedRect(new Rect(r.X + w * 0.15f, r.Y + h * 0.05f, w * 0.7f, h * 0.5f), w * 0.12f, tint);
        p.FillTriangle(new Vector2(r.X + w * 0.15f, r.Y + h * 0.45f), new Vector2(r.Right - w * 0.15f, r.Y + h * 0.45f), new Vector2(r.Center.X, r.Bottom - h * 0.04f), tint);
        var white = Color.White with { A = tint.A };
        // Both strokes of the tick share the point at 0.46 of the width and 0.56 of the height;
        // move it in both or the tick breaks.
        p.Line(new Vector2(r.X + w * 0.33f, r.Y + h * 0.42f), new Vector2(r.X + w * 0.46f, r.Y + h * 0.56f), w * 0.08f, white);
        p.Line(new Vector2(r.X + w * 0.46f, r.Y + h * 0.56f), new Vector2(r.X + w * 0.7f, r.Y + h * 0.28f), w * 0.08f, white);
    }
}
