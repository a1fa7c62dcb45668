using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Gameplay;
using Plugins.QuorStats;
using TavrinUtils;

namespace Lustrava.Game.Screens.Leaderboard;

/// <summary>
/// The invented leaderboard on the result panel: the player climbs through a fixed series of
/// leagues, a random number of places per level, entering each at its bottom rank.
/// </summary>
public sealed class LeaderboardTableElement : Behaviour
{
    public const float PlayerElementMoveMinTime = 0.5f;
    public const float PlayerElementMoveMaxTime = 2.0f;
    private const int FastestClimb = 20;

    private LeaderboardCompetitorsFrame? _competitorsFrame;
    private LeaderboardLeagueIndicatorElement[] _leagueIndicatorElements = [];
    private Label? _leagueIndicatorText;
    private LeagueData[] _leagueData = [];
    private int _playerCurrentPosition;
    private int _progressAmount;
    private int _currentLeagueDataIndex;
    private LeagueData? _currentLeagueData;

    public event Action? ProgressUpdateCompleted;

    public System.Random Random { get; set; } = GameRandom.Shared;

    public LeaderboardTableElement With(LeaderboardCompetitorsFrame frame, LeagueData[] leagues, LeaderboardLeagueIndicatorElement[] indicators, Label? leagueText)
    {
        _competitorsFrame = frame;
        _leagueData = leagues;
        _leagueIndicatorElements = indicators;
        _leagueIndicatorText = leagueText;
        return this;
    }

    public IReadOnlyList<LeagueData> LeagueData => _leagueData;

    public LeaderboardCompetitorsFrame? CompetitorsFrame => _competitorsFrame;

    public IReadOnlyList<LeaderboardLeagueIndicatorElement> LeagueIndicators => _leagueIndicatorElements;

    public int CurrentLeagueIndex => _currentLeagueDataIndex;

    public int ProgressAmount => _progressAmount;

    public int PlayerCurrentPosition => _playerCurrentPosition;

    /// <summary>The scroll time of the current climb.</summary>
    public float MovementTime => MoveTime(_progressAmount);

    public void Initialize()
    {
        if (PlayerStats.HasStat(StatKeys.LeaderboardLeagueTypeIndex) || _leagueData.Length == 0) return;
        PlayerData.LeaderboardLeagueIndex = 0;
        PlayerData.LeaderboardPosition = _leagueData[0].PlayerCount;
    }

    /// <summary>True once the player stands at rank 1 of the last league.</summary>
    public bool IsCompleted => _leagueData.Length > 0
        && ClampedLeague(PlayerData.LeaderboardLeagueIndex) == _leagueData.Length - 1
        && PlayerData.LeaderboardPosition == 1;

    public void UpdateLeaderboard()
    {
        if (_leagueData.Length == 0) return;
        var position = PlayerData.LeaderboardPosition;
        var league = ClampedLeague(PlayerData.LeaderboardLeagueIndex);
        if (position == 1 && !IsCompleted)
        {
            league++;
            PlayerData.LeaderboardLeagueIndex = league;
            position = _leagueData[league].PlayerCount;
            Feel.Feedback.Promotion();
        }
        // Only a fresh install is still before the first league here; the debug options can set any index.
        league = Math.Max(league, 0);
        _currentLeagueDataIndex = league;
        _currentLeagueData = _leagueData[league];
        _playerCurrentPosition = position;

        for (var i = 0; i < _leagueIndicatorElements.Length; i++)
        {
            var state = i < league ? LeagueIndicatorState.Passed : i == league ? LeagueIndicatorState.Current : LeagueIndicatorState.Locked;
            _leagueIndicatorElements[i].SetState(state);
        }
        if (_leagueIndicatorText is not null) _leagueIndicatorText.Text = _currentLeagueData.LeagueName + " LEAGUE";

        var lo = Math.Min(_currentLeagueData.MINProgressAmount, _currentLeagueData.MAXProgressAmount);
        var hi = Math.Max(_currentLeagueData.MINProgressAmount, _currentLeagueData.MAXProgressAmount);
        var a = Random.Next(lo, hi + 1);
        if (position - a < 2) a = position - 1;
        a = Math.Max(a, 0);
        _progressAmount = a;
        _competitorsFrame?.UpdateProgress(position, MoveTime(a), a);
    }

    public void PlayUpdateAnimation(Action? onUpdateAnimationComplete)
    {
        if (IsCompleted || _competitorsFrame is null || _leagueData.Length == 0)
        {
            onUpdateAnimationComplete?.Invoke();
            return;
        }
        _playerCurrentPosition -= _progressAmount;
        PlayerData.LeaderboardPosition = _playerCurrentPosition;
        var frame = _competitorsFrame;
        ReadyLatch.Run<Action>(null, () => ProgressUpdateCompleted?.Invoke(), fire => fire, h => frame.OrderingCompleted += h, h => frame.OrderingCompleted -= h);
        _competitorsFrame.ReorderCompetitors(onUpdateAnimationComplete);
    }

    public void Reset() => _competitorsFrame?.Reset();

    /// <summary>From 0.5 s for a climb of one place up to 2 s for twenty places or more.</summary>
    public static float MoveTime(int progress) =>
        PlayerElementMoveMinTime + (Math.Clamp(progress, 1, FastestClimb) - 1) * (PlayerElementMoveMaxTime - PlayerElementMoveMinTime) / (FastestClimb - 1);

    /// <summary>−1 (before the first league) stays; an index past the table is taken as the last league.</summary>
    private int ClampedLeague(int index) => Math.Clamp(index, -1, _leagueData.Length - 1);
}
