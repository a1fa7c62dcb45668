using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Tweening;

namespace Lustrava.Game.Screens.Leaderboard;

/// <summary>
/// The scrolling window of leaderboard rows around the player. A climb grows the player's row,
/// counts its rank down while the other rows scroll past it, then shrinks it back.
/// </summary>
public sealed class LeaderboardCompetitorsFrame : Behaviour
{
    public const float CompetitorElementScaleAmount = 1.1f;
    public const float CompetitorElementScaleTime = 0.5f;
    public const float CompetitorElementHeight = 47f;
    public const float GapBetweenCompetitorElements = 8.5f;
    /// <summary>
    /// One row step: the 47 unit height plus the 8.5 unit gap. It has to change together with those
    /// two.
    /// </summary>
    public const float OneUnitMovementAmount = 55.5f;
    /// <summary>
    /// Half of the 277.5 unit cycle, or two and a half row steps; its negative and positive values
    /// are the limits handed to each scrolling row.
    /// </summary>
    public const float BottomToTopTransferringGap = 138.75f;
    public const int CompetitorElementCountAboveTheFirstPosition = 1;

    /// <summary>The height of a full cycle of the five-row layout.</summary>
    private const float CycleHeight = 277.5f;

    private LeaderboardDatabase? _database;
    private LeaderboardCompetitorElement[] _competitorElements = [];
    private LeaderboardCompetitorElement? _playerElement;
    private float _reorderingTime;
    private int _progressAmount;
    private int _playerNewPosition;
    /// <summary>
    /// Index of the player's row in the array, not a rank.
    /// </summary>
    private int _playerArrayPosition;

    public event Action? OrderingCompleted;

    public LeaderboardCompetitorsFrame With(LeaderboardDatabase database, LeaderboardCompetitorElement[] rows)
    {
        // Dropping the old subscriptions first keeps a repeated call with the same rows from
        // handling one SentToTop twice.
        foreach (var row in _competitorElements) row.SentToTop -= OnSentToTop;
        _database = database;
        _competitorElements = rows;
        foreach (var row in _competitorElements) row.SentToTop += OnSentToTop;
        return this;
    }

    public IReadOnlyList<LeaderboardCompetitorElement> Rows => _competitorElements;

    public LeaderboardCompetitorElement? PlayerElement => _playerElement;

    public int PlayerArrayPosition => _playerArrayPosition;

    public float ReorderingTime => _reorderingTime;

    /// <summary>
    /// Distance for the whole climb: with five rows each place is 55.5 units, so a climb of 10
    /// gives 555. The zero case avoids dividing by an empty window.
    /// </summary>
    public float MovementAmount => _competitorElements.Length == 0 ? 0 : _progressAmount * CycleHeight / _competitorElements.Length;

    public void UpdateProgress(int playerCurrentPosition, float movementTime, int progressAmount)
    {
        _reorderingTime = movementTime;
        _progressAmount = progressAmount;
        FillWindow(playerCurrentPosition);
    }

    private void FillWindow(int playerPosition)
    {
        _playerNewPosition = playerPosition - _progressAmount;
        // The slot follows from the rank after the climb: new rank 1 or 2 gives index 1, and rank
        // 3 or worse gives index 2, the middle of five. At new rank 1 this leaves one row above
        // the player.
        _playerArrayPosition = Math.Clamp(playerPosition - _progressAmount, 2, 3) - 1;
        for (var k = 0; k < _competitorElements.Length; k++)
        {
            var row = _competitorElements[k];
            var isPlayer = k == _playerArrayPosition;
            if (isPlayer)
            {
                _playerElement = row;
                row.Transform.SetAsLastSibling();
            }
            row.SetIsPlayer(isPlayer);
            row.SetOuterFrame(_playerNewPosition == 1);
            // Ranks still show the standing before the climb, counted outwards from the player's
            // slot. From rank 50 with slot 2, five rows read 48 to 52.
            row.SetData(RowName(isPlayer), playerPosition + k - _playerArrayPosition, _database?.GetFlag(isPlayer));
        }
    }

    public void ReorderCompetitors(Action? onSequenceCompleted)
    {
        var player = _playerElement;
        // With no player row chosen there is nothing to animate, but both notifications still go
        // out so that callers waiting on them can continue.
        if (player is null)
        {
            OrderingCompleted?.Invoke();
            onSequenceCompleted?.Invoke();
            return;
        }
        var t = player.Transform;
        // Taken before growing, so the last step shrinks back to this exact scale.
        var normal = t.LocalScale;
        var time = _reorderingTime;
        Tweens.Sequence()
            .Append(t.ScaleTo(normal * CompetitorElementScaleAmount, CompetitorElementScaleTime).SetEase(Ease.Linear))
            .AppendCallback(StartScrolling)
            .AppendInterval(time)
            .Append(t.ScaleTo(normal, CompetitorElementScaleTime).SetEase(Ease.Linear))
            .AppendCallback(() =>
            {
                OrderingCompleted?.Invoke();
                player.SetElementMask(true);
            })
            .SetTarget(this)
            .OnComplete(() => onSequenceCompleted?.Invoke());
    }

    private void StartScrolling()
    {
        if (_progressAmount > 0) StartRoutine(ClimbTicks(_reorderingTime, Math.Min(_progressAmount, 24)));
        _playerElement?.UpdatePosition(_playerNewPosition, _reorderingTime);
        for (var k = 0; k < _competitorElements.Length; k++)
        {
            var row = _competitorElements[k];
            if (ReferenceEquals(row, _playerElement)) continue;
            var margin = CycleMargin(k);
            row.ShiftPosition(margin);
            row.StartMoving(MovementAmount + margin * OneUnitMovementAmount, _reorderingTime, -BottomToTopTransferringGap, BottomToTopTransferringGap);
        }
    }

    /// <summary>A tick for each place passed, spread over the climb (at most a couple of dozen).</summary>
    private static System.Collections.IEnumerator ClimbTicks(float seconds, int ticks)
    {
        var spacing = seconds / ticks;
        var waited = spacing;
        for (var i = 0; i < ticks;)
        {
            if (waited >= spacing)
            {
                waited -= spacing;
                Feel.Feedback.LeaderboardClimb();
                i++;
            }
            yield return null;
            waited += Lustrava.Engine.Timing.Time.UnscaledDeltaTime;
        }
    }

    /// <summary>1 for a row the player overtakes: it slides one row further, to below the player.</summary>
    public int CycleMargin(int k)
    {
        var n = _competitorElements.Length;
        if (n == 0) return 0;
        // Steps upwards from the player's slot to row k, wrapped into 0 to n - 1. With slot 2 of
        // five, row 1 gives 1 and row 4 gives 3.
        var d = _playerArrayPosition - k;
        if (d < 0) d += n;
        // Full cycles bring a row back to its place, so the remainder alone decides. After a climb
        // of 1 from slot 2, row 1 gets margin 1 and travels two steps, while row 0 gets 0 and
        // travels one.
        var r = _progressAmount % n;
        return d <= r ? 1 : 0;
    }

    /// <summary>
    /// Kills the sequence through its target. The scale is set back to one because a climb stopped
    /// midway would leave the player's row enlarged, and the next climb would take that as its
    /// normal size.
    /// </summary>
    public void Reset()
    {
        Tweens.Kill(this);
        foreach (var row in _competitorElements)
        {
            row.Reset();
            row.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>
    /// A row that leaves the bottom re-enters above the others, so its rank drops by the row count:
    /// with five rows, 52 becomes 47.
    /// </summary>
    private void OnSentToTop(LeaderboardCompetitorElement row) =>
        row.SetData(RowName(row.IsPlayer), row.Position - _competitorElements.Length, _database?.GetFlag(row.IsPlayer));

    private string RowName(bool isPlayer) => _database?.GetName(isPlayer) ?? (isPlayer ? LeaderboardDatabase.PlayerName : string.Empty);

    protected override void OnDestroy()
    {
        foreach (var row in _competitorElements) row.SentToTop -= OnSentToTop;
    }
}
