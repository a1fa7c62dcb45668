/*
 * Turns a culture into a language name through its two-letter ISO code. NameOf settles Chinese
 * first, since "zh" does not tell the script, and looks up other codes in a fixed table. A code
 * the table lacks gives Unknown rather than an exception.
 */
using System.Globalization;

namespace Lustrava.Engine.Platform;

/// <summary>A culture's language as one English word without spaces ("English", "ChineseSimplified").</summary>
public static class SystemLanguages
{
    public const string Unknown = "Unknown";

    /// <summary>
    /// Several codes share a name (nb, nn and no give "Norwegian"), so a name cannot be turned back
    /// into one code.
    /// </summary>
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["hi"] = "Hindi", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["hr"] = "SerboCroatian", ["sr"] = "SerboCroatian",
        ["bs"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish",
        ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    public static string NameOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var code = culture.TwoLetterISOLanguageName;
        if (code == "zh") return IsTraditionalChinese(culture) ? "ChineseTraditional" : "ChineseSimplified";
        return Names.TryGetValue(code, out var name) ? name : Unknown;
    }

    private static bool IsTraditionalChinese(CultureInfo culture)
    {
        // Climbs the parents and stops at the invariant culture, whose name is empty and which is
        // its own parent. For example, zh-SG climbs through zh-Hans and zh without a match and
        // counts as simplified.
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            if (c.Name.Contains("Hant", StringComparison.OrdinalIgnoreCase)) return true;
            // These regional names carry no script part, so the "Hant" test misses them.
            if (c.Name is "zh-TW" or "zh-HK" or "zh-MO") return true;
        }
        return false;
    }
}
