using TavrinNavigation;

namespace Lustrava.Game.Screens;

/// <summary>What the result panel needs: the outcome, the coins to credit and who to tell when done.</summary>
public sealed class GameOverPanelParams : PanelParams
{
    /// <summary>Asks the panel to choose the reward itself.</summary>
    public const int RandomReward = -1;

    public GameOverPanelParams(bool isSuccess, int earnedCoin, Action? onCompleted)
        : base(Flow.GameContentTypes.GameOverPanel)
    {
        IsSuccess = isSuccess;
        EarnedCoin = earnedCoin;
        OnCompleted = onCompleted;
    }

    public bool IsSuccess { get; }

    /// <summary>The base reward; the panel replaces <see cref="RandomReward"/> by the amount it drew.</summary>
    public int EarnedCoin { get; internal set; }

    public Action? OnCompleted { get; }

    /// <summary>What the press paid out (the multiplied amount with a watched ad), once the first coin has landed; null before.</summary>
    public int? CreditedCoin { get; internal set; }
}
