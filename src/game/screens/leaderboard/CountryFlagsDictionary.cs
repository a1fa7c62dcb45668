using Lustrava.Engine.UI;
using TavrinUtils;

namespace Lustrava.Game.Screens.Leaderboard;

/// <summary>Lower-case country code to flag picture.</summary>
public sealed class CountryFlagsDictionary : SerializableDictionary<string, Sprite>
{
}
