using Lustrava.Engine.Logging;

namespace Lustrava.Game.Levels;

/// <summary>
/// The level templates of a run, each loaded once: a template that does not load, or whose level
/// could not be built, is reported once and counts as broken from then on.
/// </summary>
public sealed class LevelCatalog
{
    private readonly Dictionary<string, LevelTemplate> _loaded = [];
    private readonly HashSet<string> _broken = [];

    /// <summary>Loads the names now (as the app does before it starts) and says which load.</summary>
    public IReadOnlyList<string> Preload(IEnumerable<string> names) => [.. names.Where(n => TryGet(n) is not null)];

    /// <summary>The template of <paramref name="name"/>, or null when it is broken.</summary>
    public LevelTemplate? TryGet(string name)
    {
        if (_loaded.TryGetValue(name, out var cached)) return cached;
        if (_broken.Contains(name)) return null;
        try
        {
            var template = LevelTemplateLoader.Load(name);
            _loaded[name] = template;
            return template;
        }
        catch (LevelTemplateException ex)
        {
            EngineLog.Error(ex.Message);
            _broken.Add(name);
            return null;
        }
    }

    /// <summary>A template whose level failed to build is not tried again.</summary>
    public void MarkBroken(string name)
    {
        _loaded.Remove(name);
        _broken.Add(name);
    }

    public bool IsBroken(string name) => _broken.Contains(name);
}
