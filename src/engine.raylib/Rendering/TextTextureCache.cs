using Lustrava.Engine.UI;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// One text texture per owner, drawn again only when the owner's text, weight or alignment changes (colour
/// and size are applied when the texture is drawn), and freed when the owner has not asked for
/// it in a while.
/// </summary>
internal sealed class TextTextureCache(ITextRasterizer rasterizer, int unusedFramesBeforeFree = 120) : IDisposable
{
    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = [];

    private sealed class Entry(string text, bool bold, TextAnchor alignment, TextImage image)
    {
        public string Text { get; set; } = text;

        public bool Bold { get; set; } = bold;

        public TextAnchor Alignment { get; set; } = alignment;

        public TextImage Image { get; set; } = image;

        public long LastUsed { get; set; }
    }

    public int Count => _entries.Count;

    /// <summary>Texture for <paramref name="owner"/>'s text, or null for empty text, which needs none.</summary>
    public TextImage? Get(object owner, string? text, bool bold, TextAnchor alignment, long frame)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (string.IsNullOrEmpty(text))
        {
            Remove(owner);
            return null;
        }
        if (_entries.TryGetValue(owner, out var entry))
        {
            entry.LastUsed = frame;
            if (entry.Bold == bold && entry.Alignment == alignment && string.Equals(entry.Text, text, StringComparison.Ordinal)) return entry.Image;
            var image = rasterizer.Render(text, bold, alignment);
            rasterizer.Free(entry.Image);
            entry.Image = image;
            entry.Text = text;
            entry.Bold = bold;
            entry.Alignment = alignment;
            return image;
        }
        var fresh = rasterizer.Render(text, bold, alignment);
        _entries[owner] = new Entry(text, bold, alignment, fresh) { LastUsed = frame };
        return fresh;
    }

    public void FreeUnused(long frame)
    {
        _stale.Clear();
        foreach (var (owner, entry) in _entries)
            if (frame - entry.LastUsed > unusedFramesBeforeFree) _stale.Add(owner);
        foreach (var owner in _stale) Remove(owner);
    }

    private void Remove(object owner)
    {
        if (!_entries.Remove(owner, out var entry)) return;
        rasterizer.Free(entry.Image);
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) rasterizer.Free(entry.Image);
        _entries.Clear();
    }
}
