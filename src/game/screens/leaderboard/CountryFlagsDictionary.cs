using Lustrava.Engine.UI;
using TavrinUtils;

namespace Lustrava.Game.Screens;

/// <summary>Lower-case country code to flag picture.</summary>
public sealed class CountryFlagsDictionary : SerializableDictionary<string, Sprite>
{
}
