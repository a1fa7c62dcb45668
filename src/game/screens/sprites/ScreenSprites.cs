/*
 * Draws the coin, cup, emoji and rays from simple shapes and ties each to a sprite name. A Sprite
 * made here carries only that name; Register supplies the painter that goes with it, and for flags
 * takes the painter from FlagPainter. Flag and FlagTable build names the same way as
 * FlagDesign.SpriteName, which is what makes them meet the registered painters. Painters get their
 * rectangle and tint on each call and keep no state.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Screens.Leaderboard;

namespace Lustrava.Game.Screens.Sprites;

/// <summary>The screens' pictures, drawn by code and registered by sprite name.</summary>
public static class ScreenSprites
{
    public static readonly Sprite Coin = new("coin");
    public static readonly Sprite Cup = new("cup");
    public static readonly Sprite VictoryEmoji = new("emoji_victory");
    public static readonly Sprite DefeatEmoji = new("emoji_defeat");
    public static readonly Sprite Rays = new("rays");

    private static readonly Color CoinRim = Color.FromHex("#E0A100");
    private static readonly Color CoinFace = Color.FromHex("#FFD34D");
    private static readonly Color CoinShine = Color.FromHex("#FFF1B8");
    private static readonly Color EmojiFace = Color.FromHex("#FFCC33");
    private static readonly Color EmojiInk = Color.FromHex("#5A3A12");

    /// <summary>
    /// The code is not checked: "de" gives "flag_de", but a code outside FlagDesign.All gives a
    /// name that Register ties to no painter. FlagTable is the way that brings the default picture
    /// along.
    /// </summary>
    public static Sprite Flag(string code) => new(FlagDesign.SpritePrefix + code);

    /// <summary>Registers every picture; calling it again changes nothing.</summary>
    public static void Register()
    {
        SpritePainters.Register(Coin.Name, PaintCoin);
        SpritePainters.Register(Cup.Name, PaintCup);
        // The lambda fixes the mood, so both faces share one method while keeping the painter's
        // three-argument form.
        SpritePainters.Register(VictoryEmoji.Name, (p, r, t) => PaintEmoji(p, r, t, happy: true));
        SpritePainters.Register(DefeatEmoji.Name, (p, r, t) => PaintEmoji(p, r, t, happy: false));
        SpritePainters.Register(Rays.Name, PaintRays);
        foreach (var design in FlagDesign.All) SpritePainters.Register(design.SpriteName, FlagPainter.For(design));
    }

    /// <summary>The flag table of the leaderboard: every country code and "row", with the default picture for the rest.</summary>
    public static CountryFlagsContainer FlagTable()
    {
        var flags = new CountryFlagsDictionary();
        // Countries leaves out the design with the Unknown layout, so "default" never becomes a
        // key and is passed separately below.
        foreach (var design in FlagDesign.Countries) flags[design.Code] = new Sprite(design.SpriteName);
        return new CountryFlagsContainer(new Sprite(FlagDesign.Default.SpriteName), flags);
    }

    private static Color Tint(Color c, Color tint) => new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);

    private static void PaintCoin(IPainter2D p, Rect r, Color tint)
    {
        // Half the shorter side keeps the coin round in a rectangle that is not square.
        var radius = Math.Min(r.Width, r.Height) / 2;
        p.FillCircle(r.Center, radius, Tint(CoinRim, tint));
        // Covers the inner 80 percent of the first disc, so what remains of that disc is the rim;
        // the order of these calls matters.
        p.FillCircle(r.Center, radius * 0.8f, Tint(CoinFace, tint));
        // Angles are in degrees and y grows downwards, so 200 to 340 is an arc across the upper
        // part of the face.
        p.Ring(r.Center, radius * 0.52f, radius * 0.62f, Tint(CoinRim, tint), 200, 340);
        p.FillCircle(r.Center + new Vector2(-radius * 0.3f, -radius * 0.3f), radius * 0.14f, Tint(CoinShine, tint));
    }

    private static void PaintCup(IPainter2D p, Rect r, Color tint)
    {
        // The cup has no colours of its own: the tint is the colour it is drawn in.
        var c = tint;
        var w = r.Width;
        var h = r.Height;
        // Bowl, handles, stem and base.
        p.FillRoundedRect(new Rect(r.X + w * 0.22f, r.Y + h * 0.08f, w * 0.56f, h * 0.42f), w * 0.18f, c);
        p.Ring(new Vector2(r.X + w * 0.22f, r.Y + h * 0.26f), w * 0.08f, w * 0.14f, c, 90, 270);
        // Ends at 450, not 90, so that the end stays above the start while the arc passes through
        // 360; this gives the right half, mirroring the left handle.
        p.Ring(new Vector2(r.X + w * 0.78f, r.Y + h * 0.26f), w * 0.08f, w * 0.14f, c, 270, 450);
        // Starts at 0.48 of the height, a little above the bowl's lower end at 0.50, so no gap
        // shows between them.
        p.FillRect(new Rect(r.X + w * 0.44f, r.Y + h * 0.48f, w * 0.12f, h * 0.24f), c);
        p.FillRoundedRect(new Rect(r.X + w * 0.26f, r.Y + h * 0.72f, w * 0.48f, h * 0.16f), h * 0.05f, c);
    }

    private static void PaintEmoji(IPainter2D p, Rect r, Color tint, bool happy)
    {
        var radius = Math.Min(r.Width, r.Height) / 2;
        var c = r.Center;
        p.FillCircle(c, radius, Tint(EmojiFace, tint));
        var ink = Tint(EmojiInk, tint);
        p.FillEllipse(c + new Vector2(-radius * 0.35f, -radius * 0.25f), new Vector2(radius * 0.1f, radius * 0.16f), ink);
        p.FillEllipse(c + new Vector2(radius * 0.35f, -radius * 0.25f), new Vector2(radius * 0.1f, radius * 0.16f), ink);
        // A smile is the lower part of a ring near the middle of the face. The sad mouth is the
        // upper part of the same ring, moved down by 0.75 of the radius so that its arch still
        // lands below the eyes.
        if (happy) p.Ring(c + new Vector2(0, radius * 0.05f), radius * 0.42f, radius * 0.54f, ink, 20, 160);
        else p.Ring(c + new Vector2(0, radius * 0.75f), radius * 0.42f, radius * 0.54f, ink, 215, 325);
    }

    private static void PaintRays(IPainter2D p, Rect r, Color tint)
    {
        var c = r.Center;
        var radius = Math.Min(r.Width, r.Height) / 2;
        const int rays = 12;
        for (var i = 0; i < rays; i++)
        {
            var a0 = MathF.Tau * i / rays;
            // Each ray fills half of its 30 degree share: ray 0 spans 0 to 15 degrees, ray 1 spans
            // 30 to 45, and the gaps between are as wide as the rays. Changing the count keeps
            // that balance.
            var a1 = a0 + MathF.Tau / rays / 2;
            p.FillTriangle(c, c + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), c + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), tint);
        }
    }
}
