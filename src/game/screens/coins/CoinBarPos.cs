namespace Lustrava.Game.Screens.Coins;

/// <summary>Where the coin counter's block was last slid to.</summary>
public enum CoinBarPos
{
    None = 0,
    CoinBarLeft = 1,
    CoinBarRight = 2,
}
