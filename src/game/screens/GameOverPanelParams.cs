using TavrinNavigation;

namespace Lustrava.Game.Screens;

/// <summary>What the result panel needs: the outcome, the coins to credit and who to tell when done.</summary>
public sealed class GameOverPanelParams : PanelParams
{
    public GameOverPanelParams(bool isSuccess, int earnedCoin, Action? onCompleted)
        : base(Flow.GameContentTypes.GameOverPanel)
    {
        IsSuccess = isSuccess;
        EarnedCoin = earnedCoin;
        OnCompleted = onCompleted;
    }

    public bool IsSuccess { get; }

    public int EarnedCoin { get; }

    public Action? OnCompleted { get; }
}
