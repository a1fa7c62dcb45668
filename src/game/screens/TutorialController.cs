using TavrinUtils;

namespace Lustrava.Game.Screens;

/// <summary>Hand hints that teach tapping, dragging and holding. Stand-in until the hints exist:
/// there is never a tutorial playing, so stopping one has nothing to do.</summary>
public sealed class TutorialController : SingletonBehaviour<TutorialController>
{
    public override void OnAwake()
    {
    }

    public static void StopActiveTutorial()
    {
    }
}
