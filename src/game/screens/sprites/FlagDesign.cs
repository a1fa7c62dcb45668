using Lustrava.Engine;

namespace Lustrava.Game.Screens.Sprites;

/// <summary>A flag picture as data: a layout and its colours. A colour listed twice makes a band twice as wide.</summary>
public sealed record FlagDesign(string Code, FlagLayout Layout, IReadOnlyList<Color> Colors)
{
    public const string SpritePrefix = "flag_";

    public string SpriteName => SpritePrefix + Code;

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>The country flags of the invented competitors, plus "row" (the player) and the default.</summary>
    public static readonly IReadOnlyList<FlagDesign> All =
    [
        new("de", FlagLayout.HorizontalStripes, [C("#000000"), C("#DD0000"), C("#FFCE00")]),
        new("fr", FlagLayout.VerticalStripes, [C("#0055A4"), C("#FFFFFF"), C("#EF4135")]),
        new("it", FlagLayout.VerticalStripes, [C("#009246"), C("#FFFFFF"), C("#CE2B37")]),
        new("es", FlagLayout.HorizontalStripes, [C("#AA151B"), C("#F1BF00"), C("#F1BF00"), C("#AA151B")]),
        new("nl", FlagLayout.HorizontalStripes, [C("#AE1C28"), C("#FFFFFF"), C("#21468B")]),
        new("be", FlagLayout.VerticalStripes, [C("#000000"), C("#FDDA24"), C("#EF3340")]),
        new("at", FlagLayout.HorizontalStripes, [C("#ED2939"), C("#FFFFFF"), C("#ED2939")]),
        new("pl", FlagLayout.HorizontalStripes, [C("#FFFFFF"), C("#DC143C")]),
        new("ie", FlagLayout.VerticalStripes, [C("#169B62"), C("#FFFFFF"), C("#FF883E")]),
        new("ua", FlagLayout.HorizontalStripes, [C("#0057B7"), C("#FFD700")]),
        new("se", FlagLayout.NordicCross, [C("#006AA7"), C("#FECC00")]),
        new("dk", FlagLayout.NordicCross, [C("#C8102E"), C("#FFFFFF")]),
        new("fi", FlagLayout.NordicCross, [C("#FFFFFF"), C("#002F6C")]),
        new("jp", FlagLayout.Disc, [C("#FFFFFF"), C("#BC002D")]),
        new("row", FlagLayout.Globe, [C("#2D7DD2"), C("#FFFFFF")]),
        new("default", FlagLayout.Unknown, [C("#9AA5B1"), C("#FFFFFF")]),
    ];

    public static FlagDesign Default => All[^1];

    /// <summary>The codes a competitor may be drawn with: every country and "row", not the default.</summary>
    public static IEnumerable<FlagDesign> Countries => All.Where(d => d.Layout != FlagLayout.Unknown);
}
