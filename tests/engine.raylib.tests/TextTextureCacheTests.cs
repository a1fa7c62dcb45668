/*
 * Checks when the text cache renders, reuses and frees textures, with a fake rasterizer in place
 * of the graphics library. The fake logs rendered texts and freed texture ids, and the tests
 * compare those logs with what Get, FreeUnused and Dispose should have caused. Time is just the
 * frame number passed in, so ageing needs no real frames.
 */
using Lustrava.Engine.Raylib.Rendering;
using Lustrava.Engine.UI;
using Raylib_cs;

namespace Lustrava.Engine.Raylib.Tests;

public sealed class TextTextureCacheTests
{
    private sealed class CountingRasterizer : ITextRasterizer
    {
        /// <summary>
        /// Each render takes a new id, so two equal ids prove that the same texture came back.
        /// </summary>
        private uint _next = 1;
        public readonly List<string> Rendered = [];
        public readonly List<uint> Freed = [];

        public TextImage Render(string text, bool bold, TextAnchor alignment)
        {
            Rendered.Add(text);
            return new TextImage(new Texture2D { Id = _next++, Width = 10 * text.Length, Height = 64 }, 64, 0, 1);
        }

        public void Free(TextImage image) => Freed.Add(image.Texture.Id);
    }

    /// <summary>
    /// The first Get is the same in all cases; the second differs from it in at most one argument,
    /// so a redraw can be blamed on that argument alone.
    /// </summary>
    [Theory]
    [InlineData("$5", false, TextAnchor.MiddleCenter, false)]
    [InlineData("$6", false, TextAnchor.MiddleCenter, true)]
    [InlineData("$5", true, TextAnchor.MiddleCenter, true)]
    [InlineData("$5", false, TextAnchor.UpperLeft, true)]
    public void Texture_is_drawn_again_only_when_text_weight_or_alignment_change(string text, bool bold, TextAnchor anchor, bool redrawn)
    {
        var r = new CountingRasterizer();
        using var cache = new TextTextureCache(r);
        var owner = new object();
        var first = cache.Get(owner, "$5", false, TextAnchor.MiddleCenter, frame: 1);
        var second = cache.Get(owner, text, bold, anchor, frame: 2);

        Assert.Equal(redrawn ? 2 : 1, r.Rendered.Count);
        Assert.Equal(redrawn, first!.Value.Texture.Id != second!.Value.Texture.Id);
        // The replaced texture goes at once; the one in use stays.
        Assert.Equal(redrawn ? [first.Value.Texture.Id] : [], r.Freed);
        Assert.Equal(1, cache.Count);
    }

    /// <summary>
    /// Two owners ask for the same "$1" and still cause two renders, since entries belong to the
    /// owner and not to the text.
    /// </summary>
    [Fact]
    public void Owners_get_their_own_textures_and_unused_or_emptied_ones_are_freed()
    {
        var r = new CountingRasterizer();
        // No using here: the effect of Dispose is itself checked at the end.
        var cache = new TextTextureCache(r, unusedFramesBeforeFree: 10);
        var kept = new object();
        var dropped = new object();
        var emptied = new object();
        var keptId = cache.Get(kept, "$1", false, TextAnchor.MiddleCenter, 0)!.Value.Texture.Id;
        var droppedId = cache.Get(dropped, "$1", false, TextAnchor.MiddleCenter, 0)!.Value.Texture.Id;
        var emptiedId = cache.Get(emptied, "x", false, TextAnchor.MiddleCenter, 0)!.Value.Texture.Id;
        Assert.Equal(3, r.Rendered.Count);

        // Empty text yields no image and frees the owner's texture at once, without waiting for
        // FreeUnused.
        Assert.Null(cache.Get(emptied, "", false, TextAnchor.MiddleCenter, 1));
        Assert.Equal([emptiedId], r.Freed);

        for (var f = 1; f <= 10; f++)
        {
            cache.Get(kept, "$1", false, TextAnchor.MiddleCenter, f);
            cache.FreeUnused(f);
        }
        // The dropped owner was last seen in frame 0. At frame 10 its age equals the limit and it
        // stays; at frame 11 it exceeds the limit and goes.
        Assert.Equal([emptiedId], r.Freed);
        cache.Get(kept, "$1", false, TextAnchor.MiddleCenter, 11);
        cache.FreeUnused(11);
        Assert.Equal([emptiedId, droppedId], r.Freed);
        Assert.Equal(1, cache.Count);

        // Coming back after being freed draws it anew.
        cache.Get(dropped, "$1", false, TextAnchor.MiddleCenter, 12);
        Assert.Equal(4, r.Rendered.Count);

        cache.Dispose();
        Assert.Equal(0, cache.Count);
        Assert.Contains(keptId, r.Freed);
        // Four renders, four frees: emptied, dropped, then on disposal kept and the redrawn
        // dropped. A leak or a double free would upset the count.
        Assert.Equal(r.Rendered.Count, r.Freed.Count);
    }
}
