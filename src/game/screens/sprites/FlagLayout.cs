namespace Lustrava.Game.Screens.Sprites;

/// <summary>How a flag's colours are arranged.</summary>
public enum FlagLayout
{
    /// <summary>Equal bands from top to bottom.</summary>
    HorizontalStripes,

    /// <summary>Equal bands from left to right.</summary>
    VerticalStripes,

    /// <summary>A field (first colour) with an off-centre cross (second colour).</summary>
    NordicCross,

    /// <summary>A field (first colour) with a centred disc (second colour).</summary>
    Disc,

    /// <summary>A field (first colour) with a ring and a band (second colour): the rest of the world.</summary>
    Globe,

    /// <summary>A field (first colour) with a question mark (second colour): an unknown country.</summary>
    Unknown,
}
