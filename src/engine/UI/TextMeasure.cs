using System.Runtime.CompilerServices;

namespace Lustrava.Engine.UI;

/// <summary>
/// How wide a line of text is: the backend installs its font's measure; headless runs use an
/// estimate. The width is in the units of the size given (pixels for pixels, reference units
/// for reference units), since text widths scale linearly with the font size.
/// </summary>
public static class TextMeasure
{
    private static readonly ContextSlot<StrongBox<Func<string, float, bool, float>>> Slot = new(static () => new(Estimate));

    /// <summary>(text without line breaks, font size, bold) to width.</summary>
    public static Func<string, float, bool, float> LineWidth
    {
        get => Slot.Value.Value!;
        set => Slot.Value.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>About the average advance of a sans-serif font: 0.55 of the size a character, bold a little wider.</summary>
    public static float Estimate(string text, float fontSize, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        var chars = 0;
        foreach (var _ in text.EnumerateRunes()) chars++;
        return chars * fontSize * (bold ? 0.6f : 0.55f);
    }

}
