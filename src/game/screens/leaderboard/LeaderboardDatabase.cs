using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Gameplay;

namespace Lustrava.Game.Screens.Leaderboard;

/// <summary>Invented competitors: random names and flags; the player is "YOU" under the "row" flag.</summary>
public sealed class LeaderboardDatabase : Behaviour
{
    public const string PlayerName = "YOU";
    public const string PlayerCountryCode = "row";

    private static readonly List<string> names =
    [
        "Luke", "Marianna", "Wilson", "Annabel", "Marshall", "Dawson", "Anderson", "Jake", "Ainsley", "Jacqueline",
        "Pierre", "Princess", "Ireland", "Sam", "Maximo", "David", "Hannah", "Kristin", "Lia", "Christine",
    ];

    private CountryFlagsContainer? _countryFlagsContainer;

    public static IReadOnlyList<string> Names => names;

    public System.Random Random { get; set; } = GameRandom.Shared;

    public LeaderboardDatabase With(CountryFlagsContainer flags)
    {
        _countryFlagsContainer = flags;
        return this;
    }

    public CountryFlagsContainer? Flags => _countryFlagsContainer;

    /// <summary>
    /// Names are drawn with replacement, so two visible rows can share one.
    /// </summary>
    public string GetName(bool isPlayer) => isPlayer ? PlayerName : names[Random.Next(names.Count)];

    public Sprite? GetFlag(bool isPlayer)
    {
        // Without a flag container the result is null, which callers must accept.
        if (_countryFlagsContainer is null) return null;
        if (isPlayer) return _countryFlagsContainer.GetFlag(PlayerCountryCode);
        return _countryFlagsContainer.GetFlag(_countryFlagsContainer.GetRandomCountryCode(Random));
    }
}
