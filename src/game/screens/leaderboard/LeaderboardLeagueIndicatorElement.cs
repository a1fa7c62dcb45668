using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;

namespace Lustrava.Game.Screens.Leaderboard;

/// <summary>One league's cup in the row of league indicators: locked, current or passed.</summary>
public sealed class LeaderboardLeagueIndicatorElement : Behaviour
{
    private Image? _background;
    private Image? _outerFrame;
    private Image? _disabledCupImage;
    private Image? _enabledCupImage;

    public string LeagueName { get; set; } = string.Empty;

    public LeagueIndicatorState State { get; private set; }

    public LeaderboardLeagueIndicatorElement With(Image background, Image outerFrame, Image disabledCup, Image enabledCup)
    {
        _background = background;
        _outerFrame = outerFrame;
        _disabledCupImage = disabledCup;
        _enabledCupImage = enabledCup;
        return this;
    }

    public void SetState(LeagueIndicatorState state)
    {
        State = state;
        // Hiding all four first means each case names just what it shows, and nothing from the
        // previous state stays visible.
        Show(_background, false);
        Show(_outerFrame, false);
        Show(_disabledCupImage, false);
        Show(_enabledCupImage, false);
        switch (state)
        {
            case LeagueIndicatorState.Passed:
                Show(_enabledCupImage, true);
                break;
            case LeagueIndicatorState.Current:
                Show(_background, true);
                Show(_enabledCupImage, true);
                Show(_outerFrame, true);
                break;
            // Locked lands here, as would any value outside the enum.
            default:
                Show(_disabledCupImage, true);
                break;
        }
    }

    /// <summary>
    /// A missing image is skipped, so SetState also works before With has run.
    /// </summary>
    private static void Show(Image? image, bool shown) => image?.GameObject.SetActive(shown);
}
