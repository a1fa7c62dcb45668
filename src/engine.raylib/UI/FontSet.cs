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
        : this(Prepare(regularPath, boldPath))
    {
    }

    /// <summary>Takes the glyphs <see cref="Prepare"/> made; the textures are made here, with the window open.</summary>
    public FontSet(Prepared prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        var (regular, bold) = prepared.Take();
        (Regular, _ownsRegular) = regular.Upload();
        (Bold, _ownsBold) = bold.Upload();
        if (!_ownsBold && _ownsRegular) Bold = Regular;
        IsFallback = !_ownsRegular;
    }

    /// <summary>
    /// Starts making both fonts' glyphs and atlases on threads of their own: they need no window,
    /// and rasterising some 450 glyphs twice is most of the wait for the first picture.
    /// </summary>
    public static Prepared Prepare(string regularPath = RegularPath, string boldPath = BoldPath) => new(regularPath, boldPath);

    /// <summary>Two fonts on their way; disposing frees what no <see cref="FontSet"/> took.</summary>
    internal sealed class Prepared : IDisposable
    {
        private readonly Thread _regularThread;
        private readonly Thread _boldThread;
        private RasterizedFont? _regular;
        private RasterizedFont? _bold;

        public Prepared(string regularPath, string boldPath)
        {
            var codepoints = Codepoints();
            _regularThread = new Thread(() => _regular = RasterizedFont.Make(regularPath, codepoints)) { IsBackground = true, Name = "font" };
            _boldThread = new Thread(() => _bold = RasterizedFont.Make(boldPath, codepoints)) { IsBackground = true, Name = "font" };
            _regularThread.Start();
            _boldThread.Start();
        }

        /// <summary>Both fonts, once their threads are done (a few tenths of a second of work at most).</summary>
        public (RasterizedFont Regular, RasterizedFont Bold) Take()
        {
            _regularThread.Join();
            _boldThread.Join();
            return (_regular!, _bold!);
        }

        public void Dispose()
        {
            var (regular, bold) = Take();
            regular.Free();
            bold.Free();
        }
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

    /// <summary>
    /// One font's glyphs and atlas image, made as raylib's own loading makes them (the glyph images cut
    /// from the atlas, for drawing text into images), without its texture.
    /// </summary>
    internal sealed unsafe class RasterizedFont
    {
        private const int Padding = 4;

        private readonly string _path;
        private readonly int _count;
        private readonly string? _problem;
        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Image _atlas;

        private RasterizedFont(string path, GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, string? problem)
        {
            _path = path;
            _glyphs = glyphs;
            _recs = recs;
            _atlas = atlas;
            _count = count;
            _problem = problem;
        }

        public static RasterizedFont Make(string path, int[] codepoints)
        {
            if (!File.Exists(path)) return Failed(path, $"Font {path} is missing (install fonts-dejavu-core); using the built-in font");
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Failed(path, $"Font {path} could not be read; using the built-in font");
            }
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
            {
                glyphs = Rl.LoadFontData(bytes, data.Length, AtlasSize, points, codepoints.Length, FontType.Default);
            }
            if (glyphs is null) return Failed(path, $"Font {path} could not be read; using the built-in font");
            Rectangle* recs = null;
            var atlas = Rl.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, Padding, 0);
            for (var i = 0; i < codepoints.Length; i++)
            {
                Rl.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Rl.ImageFromImage(atlas, recs[i]);
            }
            return new RasterizedFont(path, glyphs, recs, atlas, codepoints.Length, null);
        }

        private static RasterizedFont Failed(string path, string problem) => new(path, null, null, default, 0, problem);

        /// <summary>The font with its texture (made now: it needs the window), or the built-in one with a warning.</summary>
        public (Font Font, bool Owned) Upload()
        {
            if (_glyphs is null)
            {
                if (_problem is not null) EngineLog.Warning(_problem);
                return (Rl.GetFontDefault(), false);
            }
            var font = new Font
            {
                BaseSize = AtlasSize,
                GlyphCount = _count,
                GlyphPadding = Padding,
                Texture = Rl.LoadTextureFromImage(_atlas),
                Recs = _recs,
                Glyphs = _glyphs,
            };
            Rl.UnloadImage(_atlas);
            // The font owns the glyphs and their rectangles now.
            _glyphs = null;
            _recs = null;
            if (Rl.IsFontValid(font) && font.GlyphCount > 0)
            {
                Rl.GenTextureMipmaps(ref font.Texture);
                Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return (font, true);
            }
            Rl.UnloadFont(font);
            EngineLog.Warning($"Font {_path} could not be read; using the built-in font");
            return (Rl.GetFontDefault(), false);
        }

        /// <summary>Frees the glyphs and the atlas when no font took them.</summary>
        public void Free()
        {
            if (_glyphs is null) return;
            Rl.UnloadFontData(_glyphs, _count);
            Rl.MemFree(_recs);
            Rl.UnloadImage(_atlas);
            _glyphs = null;
            _recs = null;
        }
    }

    public void Dispose()
    {
        if (_ownsRegular) Rl.UnloadFont(Regular);
        if (_ownsBold && !Bold.Equals(Regular)) Rl.UnloadFont(Bold);
    }
}
