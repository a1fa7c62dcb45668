using TavrinUtils;

namespace Lustrava.Game.Screens.Tutorials;

/// <summary>The scene's tutorials by the gesture they teach.</summary>
public sealed class TutorialDictionary : SerializableDictionary<TutorialType, TutorialBase>
{
}
