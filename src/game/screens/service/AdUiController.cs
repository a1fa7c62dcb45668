using Lustrava.Engine;

namespace Lustrava.Game.Screens.Service;

/// <summary>
/// The place of the ad screens' start-up hook beside <see cref="CommonUiController"/>. The stand-in
/// ads need nothing wired at start-up, so it has no fields and its start-up does nothing.
/// </summary>
public sealed class AdUiController : Behaviour
{
    /// <summary>Run once at start-up, with <see cref="CommonUiController.Initialize"/>; nothing to wire.</summary>
    public static void Initialize()
    {
    }
}

/// <summary>Marks a button that plays a rewarded video; it carries no state and no behaviour of its own.</summary>
public sealed class RewardedButtonBehaviour : Behaviour;
