
/*
 * Holds the panel names that opening code and PlayPhase's active-panel checks must share.
 */
namespace Lustrava.Game.Flow;

/// <summary>The game's own panels.</summary>
public static class GameContentTypes
{
    public const string GameOverPanel = "GameOverPanel";
    public const string InGamePanel = "InGamePanel";
    public const string LoadingPanel = "LoadingPanel";
}
