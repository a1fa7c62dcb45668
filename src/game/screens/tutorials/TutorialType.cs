namespace Lustrava.Game.Screens.Tutorials;

/// <summary>The gesture a tutorial hint teaches.</summary>
public enum TutorialType
{
    Tap = 0,
    Drag = 1,
    Hold = 2,
}
