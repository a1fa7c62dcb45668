using Lustrava.Engine.Logging;
using Raylib_cs;

namespace Lustrava.Engine.Raylib.UI;

/// <summary>
/// The regular and bold UI fonts, loaded once with the characters the game's texts use:
/// Latin-1, Latin Extended-A, Cyrillic and common symbols. A font that does not load falls
/// back to raylib's built-in one, with a warning.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string RegularPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>Glyph size in the atlas; drawn sizes above it get soft, so it is generous.</summary>
    private const int AtlasSize = 64;

    private static readonly int[] Symbols =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2030, 0x20AC, 0x20B9, 0x20BD, 0x2116, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2264, 0x2265, 0x25A0, 0x25A1, 0x25B2, 0x25B6, 0x25BC, 0x25C0,
        0x25CB, 0x25CF, 0x2605, 0x2606, 0x2639, 0x263A, 0x2661, 0x2665, 0x2713, 0x2714, 0x2715, 0x2716, 0x2717,
    ];

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public FontSet(string regularPath = RegularPath, string boldPath = BoldPath)
    {
        var codepoints = Codepoints();
        (Regular, _ownsRegular) = Load(regularPath, codepoints);
        (Bold, _ownsBold) = Load(boldPath, codepoints);
        if (!_ownsBold && _ownsRegular) Bold = Regular;
        IsFallback = !_ownsRegular;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public bool IsFallback { get; }

    public Font Get(bool bold) => bold ? Bold : Regular;

    /// <summary>The built-in font is a small bitmap: it gets a little spacing so letters do not touch.</summary>
    public float Spacing(float size) => IsFallback ? size / 10f : 0f;

    public float Measure(string text, float size, bool bold) =>
        text.Length == 0 ? 0f : Rl.MeasureTextEx(Get(bold), text, size, Spacing(size)).X;

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (var c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange(Symbols);
        return [.. list];
    }

    private static (Font Font, bool Owned) Load(string path, int[] codepoints)
    {
        if (File.Exists(path))
        {
            var font = Rl.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (Rl.IsFontValid(font) && font.GlyphCount > 0)
            {
                Rl.GenTextureMipmaps(ref font.Texture);
                Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return (font, true);
            }
            EngineLog.Warning($"Font {path} could not be read; using the built-in font");
        }
        else
        {
            EngineLog.Warning($"Font {path} is missing (install fonts-dejavu-core); using the built-in font");
        }
        return (Rl.GetFontDefault(), false);
    }

    public void Dispose()
    {
        if (_ownsRegular) Rl.UnloadFont(Regular);
        if (_ownsBold && !Bold.Equals(Regular)) Rl.UnloadFont(Bold);
    }
}
