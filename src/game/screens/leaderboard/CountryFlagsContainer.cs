/*
 * Looks up a flag picture by country code and falls back to the default one. Both the table and
 * the default may be null, so GetFlag can return null.
 */
using Lustrava.Engine.Logging;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Leaderboard;

/// <summary>The flag pictures by country code, with a picture for unknown codes.</summary>
public sealed class CountryFlagsContainer
{
    private readonly Sprite? _defaultFlag;
    private readonly CountryFlagsDictionary? _flags;

    public CountryFlagsContainer(Sprite? defaultFlag, CountryFlagsDictionary? flags)
    {
        _defaultFlag = defaultFlag;
        _flags = flags;
    }

    public CountryFlagsDictionary? Flags => _flags;

    public Sprite? DefaultFlag => _defaultFlag;

    public Sprite? GetFlag(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode))
        {
            EngineLog.Error("Country Code is NULL or EMPTY!!!");
            // The substitute goes through the normal lookup as "nan", so a table entry of that
            // name wins over the default.
            countryCode = "NaN";
        }
        // Codes are lower-cased first: "TR" is looked up as "tr".
        if (_flags is not null && _flags.TryGetValue(countryCode.ToLowerInvariant(), out var flag)) return flag;
        return _defaultFlag;
    }

    /// <summary>A uniformly drawn key of the table, or null when it is empty.</summary>
    public string? GetRandomCountryCode(System.Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (_flags is null || _flags.Count == 0) return null;
        var i = random.Next(_flags.Count);
        // Keys have no index, so this counts down to the drawn one: with i = 1 the second key is
        // returned.
        foreach (var key in _flags.Keys)
        {
            if (i-- == 0) return key;
        }
        return null;
    }
}
