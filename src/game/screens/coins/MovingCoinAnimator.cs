using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;
using Lustrava.Game.Gameplay;
using Lustrava.Game.Feel;

namespace Lustrava.Game.Screens.Coins;

/// <summary>
/// A burst of coin pictures: they scatter from a start point, then fly one after the other to a
/// target, reporting the first and the last arrival.
/// </summary>
public sealed class MovingCoinAnimator : Behaviour
{
    private const int ScatterRange = 150;
    private const float ScatterSeconds = 0.5f;
    private const float ScatterStagger = 0.05f;
    private const float FlightSeconds = 1f;
    private const float FlightDelay = 0.2f;

    private readonly List<RectTransform> _coins = [];
    private RectTransform? _targetPosition;
    private RectTransform? _initialTransform;
    private readonly Vector2 _targetPositionOffset = Vector2.Zero;
    private Action? _firstCoinCollected;
    private Action? _lastCoinCollected;
    private float _duration;

    /// <summary>Picks the scatter points; tests give a seeded one.</summary>
    public System.Random Random { get; set; } = GameRandom.Shared;

    /// <summary>Scene data: the coin pictures (children of the animator) and where they fly to.</summary>
    public MovingCoinAnimator With(IEnumerable<RectTransform> coins, RectTransform target, float duration = 1f)
    {
        _coins.Clear();
        _coins.AddRange(coins);
        _targetPosition = target;
        _duration = duration;
        return this;
    }

    public IReadOnlyList<RectTransform> Coins => _coins;

    public bool HasTarget => _targetPosition is not null;

    public RectTransform? InitialTransform => _initialTransform;

    protected override void Start()
    {
        foreach (var coin in _coins) coin.GameObject.SetActive(false);
    }

    public float GetDuration() => _duration;

    public void SetInitialTransform(RectTransform rectTransform) => _initialTransform = rectTransform;

    /// <summary>Moves the target marker to where <paramref name="target"/> is drawn.</summary>
    public void SetTargetPosition(RectTransform target)
    {
        if (_targetPosition is not null) _targetPosition.SetWorldPoint(target.GetWorldPoint());
    }

    public void Move(Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        foreach (var coin in _coins)
        {
            coin.AnchoredPosition = Vector2.Zero;
            coin.Transform.LocalScale = Vector3.One;
        }
        var self = GetComponent<RectTransform>();
        if (self is not null && _initialTransform is not null) self.SetWorldPoint(_initialTransform.GetWorldPoint());
        _firstCoinCollected = onFirstCoinCollected;
        _lastCoinCollected = onLastCoinCollected;

        for (var i = 0; i < _coins.Count; i++)
        {
            var index = i;
            var coin = _coins[i];
            var x = Random.Next(-ScatterRange, ScatterRange);
            var y = Random.Next(-ScatterRange, ScatterRange);
            coin.GameObject.SetActive(true);
            coin.MoveAnchoredTo(new Vector2(x, y), ScatterSeconds)
                .SetDelay(ScatterStagger * (i + 1))
                .SetTarget(coin)
                .OnComplete(() => Fly(index));
        }
    }

    private void Fly(int index)
    {
        var coin = _coins[index];
        _duration = FlightSeconds;
        Feedback.CoinFlight();
        // The target is read as the flight is set up: it may have moved since the burst began.
        var start = coin.GetWorldPoint();
        var end = (_targetPosition?.GetWorldPoint() ?? start) + _targetPositionOffset;
        var f = 0f;
        Tweens.To(() => f, v =>
            {
                f = v;
                coin.SetWorldPoint(Vector2.Lerp(start, end, v));
            }, 1f, FlightSeconds)
            .SetEase(Ease.InSine)
            .SetDelay(FlightDelay)
            .SetTarget(coin)
            .OnComplete(() => Arrive(index));
    }

    private void Arrive(int index)
    {
        var coin = _coins[index];
        coin.GameObject.SetActive(false);
        Tweens.Kill(coin);
        Feedback.CoinLanded();
        if (index == 0) _firstCoinCollected?.Invoke();
        if (index == _coins.Count - 1) _lastCoinCollected?.Invoke();
    }
}
