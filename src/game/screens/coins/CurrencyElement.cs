/*
 * Keeps a balance label in step with the player's currency and animates the block around it. Start
 * shows the balance and subscribes to the currency statistic and the insufficient-funds event;
 * OnDestroy undoes both. Each balance change starts a tween that rewrites the label and a timer
 * that then records the settled balance. Shaking and sliding act on the container and do nothing
 * until With has supplied it.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Numbers;
using Quorvel.Plugins.QuorStats.Models;
using TavrinCoroutine;

namespace Lustrava.Game.Screens.Coins;

/// <summary>
/// The coin counter: shows the balance, counts to each new balance, shakes when the player lacks
/// coins and can slide sideways.
/// </summary>
public sealed class CurrencyElement : Behaviour
{
    private const float CountSeconds = 1f;
    private const float ShakeDegrees = 5f;
    private const float ShakeSeconds = 0.1f;
    private const int ShakeRepeats = 3;
    private const float SlideDistance = 300f;
    private const float SlideSeconds = 0.75f;
    private const float SlideSettleSeconds = 0.1f;

    private Label? _currencyText;
    private RectTransform? _coinContainer;
    private RectTransform? _tweenLeftParent;
    private RectTransform? _tweenRightParent;
    private CoinBarPos _coinBarPos = CoinBarPos.None;
    private int _currentCoin;
    /// <summary>
    /// Null until the first write, so a starting balance of 0 still reaches the label.
    /// </summary>
    private int? _shownValue;
    private string? _shownText;
    /// <summary>
    /// Kept so that OnDestroy detaches from the very object Start attached to, even if another has
    /// since been registered under the key.
    /// </summary>
    private BaseStat? _subscribedStat;
    private bool _subscribed;

    /// <summary>Scene data: the balance label, the block that shakes and slides, the slide markers.</summary>
    public CurrencyElement With(Label currencyText, RectTransform coinContainer, RectTransform? tweenLeftParent = null, RectTransform? tweenRightParent = null)
    {
        _currencyText = currencyText;
        _coinContainer = coinContainer;
        _tweenLeftParent = tweenLeftParent;
        _tweenRightParent = tweenRightParent;
        return this;
    }

    public Label? CurrencyText => _currencyText;

    public RectTransform? CoinContainer => _coinContainer;

    public CoinBarPos CoinBarPosition => _coinBarPos;

    /// <summary>The balance the counter last settled on; it trails the real balance by one second.</summary>
    public int CurrentCoin => _currentCoin;

    protected override void Start()
    {
        _currentCoin = PlayerData.CurrencyAmount;
        ShowText(_currentCoin);
        // The statistic object is replaced when the store loads, so take the one registered now.
        if (PlayerData.Stats.TryGetValue(StatKeys.CurrencyAmount, out var stat))
        {
            _subscribedStat = stat;
            stat.Changed += OnCurrencyChanged;
        }
        GameController.InsufficientFundOccured += ShakeElement;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        // Start may never have run, in which case there is nothing to detach.
        if (!_subscribed) return;
        if (_subscribedStat is not null) _subscribedStat.Changed -= OnCurrencyChanged;
        GameController.InsufficientFundOccured -= ShakeElement;
        _subscribed = false;
    }

    /// <summary>
    /// Counts from the last settled balance to the new one: from 100 to 150 the label runs through
    /// the values between within one second.
    /// </summary>
    private void OnCurrencyChanged()
    {
        var counter = _currentCoin;
        Tweens.To(() => counter, v =>
        {
            counter = v;
            ShowText(v);
        }, PlayerData.CurrencyAmount, CountSeconds);
        // The balance is read again when the timer fires, so the settled value includes changes
        // made during the count.
        CoroutineController.DoAfterGivenTime(CountSeconds, () => _currentCoin = PlayerData.CurrencyAmount);
    }

    private void ShowText(int value)
    {
        if (_currencyText is null) return;
        // A count shows one number for several frames: format it once, unless someone else wrote the label since.
        if (_shownValue == value && ReferenceEquals(_currencyText.Text, _shownText)) return;
        _shownValue = value;
        _shownText = KiloFormatter.KiloFormat(value);
        _currencyText.Text = _shownText;
    }

    public void ShakeElement()
    {
        if (_coinContainer is null) return;
        var t = _coinContainer.Transform;
        // Ends a shake still running before the next one starts. Slide tags its tween with this
        // same transform, so a slide in progress is affected too.
        Tweens.Kill(t, complete: true);
        t.LocalRotation = Quaternion.Identity;
        // Each pass restarts at +5 degrees and swings to -5 in 0.1 seconds. The last one ends
        // tilted, hence the reset on completion.
        t.LocalRotation = ZRotation(ShakeDegrees);
        t.RotateLocalTo(ZRotation(-ShakeDegrees), ShakeSeconds)
            .SetLoops(ShakeRepeats, LoopType.Restart)
            .SetTarget(t)
            .OnComplete(() => t.LocalRotation = Quaternion.Identity);
    }

    public void TweenLeftCoinView() => Slide(CoinBarPos.CoinBarLeft, -SlideDistance, Ease.OutBack, _tweenLeftParent);

    public void TweenRightCoinView() => Slide(CoinBarPos.CoinBarRight, SlideDistance, Ease.InBack, _tweenRightParent);

    /// <summary>
    /// Moves the block by dx from wherever it is now: a first left slide from x = 0 ends at -300. A
    /// repeated call for the same side is ignored.
    /// </summary>
    private void Slide(CoinBarPos to, float dx, Ease ease, RectTransform? restingPlace)
    {
        if (_coinBarPos == to || _coinContainer is null) return;
        // Recorded before the tween starts, so a second call during the motion is already turned
        // away.
        _coinBarPos = to;
        var rt = _coinContainer;
        var endX = rt.AnchoredPosition.X + dx;
        rt.MoveAnchoredXTo(endX, SlideSeconds)
            .SetSnapping()
            .SetEase(ease)
            .SetTarget(rt.Transform)
            .OnComplete(() => CoroutineController.DoAfterGivenTime(SlideSettleSeconds, () =>
            {
                // Puts the block on the marker, whatever x the slide began from. The block may
                // have been destroyed during the short delay, so it is checked first.
                if (restingPlace is not null && rt.IsAlive()) rt.SetWorldPoint(restingPlace.GetWorldPoint());
            }));
    }

    /// <summary>
    /// CreateFromAxisAngle takes radians: 5 degrees becomes about 0.087.
    /// </summary>
    private static Quaternion ZRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
}
