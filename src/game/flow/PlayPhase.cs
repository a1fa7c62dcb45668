using TavrinNavigation;

namespace Lustrava.Game.Flow;

/// <summary>Which part of play a frame belongs to, for the frame-time figures.</summary>
public static class PlayPhase
{
    public const int Loading = 0;
    public const int Running = 1;
    public const int EndZone = 2;
    public const int ResultPanel = 3;

    /// <summary>Names by phase number; loading covers the loading panel and the cover between levels.</summary>
    public static IReadOnlyList<string> Names { get; } = ["loading", "running", "end zone", "result panel"];

    public static int Current
    {
        get
        {
            var panel = Nav.Panel;
            if (panel is null) return Loading;
            if (panel.CompareActiveContentType(GameContentTypes.GameOverPanel)) return ResultPanel;
            if (panel.CompareActiveContentType(GameContentTypes.InGamePanel)) return InGameController.Instance?.CurrentLevel is { InEndZone: true } ? EndZone : Running;
            return Loading;
        }
    }
}
