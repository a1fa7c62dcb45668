using System.Globalization;
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Gameplay;
using Lustrava.Game.Numbers;
using Lustrava.Game.Screens.Coins;
using Lustrava.Game.Screens.Leaderboard;
using TavrinCoroutine;
using TavrinLog;
using TavrinNavigation;

namespace Lustrava.Game.Screens.Result;

/// <summary>
/// The result panel: drops its top area in, pops its elements, shows the end message, the
/// leaderboard or an emoji, the reward and (with ads) a multiplier gauge; a press flies the coins
/// to the counter, credits them at the first coin's arrival and reports completion a second
/// after the last.
/// </summary>
/// <remarks>Layout values are in canvas units with y growing downwards.</remarks>
public sealed partial class GameOverPanel : PanelView
{
    public const float TopPanelDropTime = 0.35f;
    public const float ShrinkElementsExpansionTime = 0.2f;
    private const float RejectPopDelay = 2f;
    private const float RejectPopTime = 0.25f;
    private const float GaugeSweepTime = 0.6f;
    private const float ScoreCountTime = 1f;
    private const float EmojiTurnTime = 5f;
    private const float CompletionDelay = 1f;

    /// <summary>Where the top area waits above its place before it drops.</summary>
    public static readonly Vector2 TopAreaRaised = new(0, -225);

    private readonly TavLog _log = new("GameOverPanel", DebugLevels.Debug);
    /// <summary>
    /// Elements kept at scale zero until the pop-in. Filled once on the first opening and zeroed
    /// again on closing, so later openings can replay the effect.
    /// </summary>
    private readonly List<Transform> _shrinkedElements = [];
    private GameOverPanelParams? _params;
    private Label? _earnedAmountText;
    private Button? _claimButton;
    private Tween _emojiBackgroundTweener;
    private bool _isFirstOpen = true;
    private bool _interactionAllowed;
    /// <summary>
    /// Set by a press and cleared by the next opening or a failed video. While set, it blocks
    /// SetInteraction(true).
    /// </summary>
    private bool _pressed;
    private int _resultEarnedAmount;

    public Sprite? VictoryEmoji { get; set; }

    public Sprite? DefeatEmoji { get; set; }

    /// <summary>The gauge's fields, left to right on screen.</summary>
    public MultiplierField[] MultiplierFields { get; set; } = [];

    public RectTransform? TopArea { get; set; }

    public RectTransform? CurrencyElement { get; set; }

    public RectTransform? EmojiArea { get; set; }

    public Label? LevelCompleteMessage { get; set; }

    public GameObject? EmojiBackground { get; set; }

    public Image? EmojiImage { get; set; }

    public MovingCoinAnimator? MovingCoin { get; set; }

    public Button? RejectButton { get; set; }

    public Label? MultipliedAmountText { get; set; }

    public AdGroup? UiGroupWithAd { get; set; }

    public NonAdGroup? UiGroupWithNoAd { get; set; }

    public LeaderboardTableElement? LeaderboardTableElement { get; set; }

    public bool IsLeaderboardActive { get; set; }

    public bool AdsAvailable { get; set; }

    /// <summary>Plays the video behind the claim button with ads.</summary>
    public IRewardedVideo? RewardedVideo { get; set; }

    public System.Random Random { get; set; } = GameRandom.Shared;

    public GameOverPanelParams? CurrentParams => _params;

    public Button? ClaimButton => _claimButton;

    public Label? EarnedAmountText => _earnedAmountText;

    public IReadOnlyList<Transform> ShrinkedElements => _shrinkedElements;

    /// <summary>True from the end of the pop-in until a press.</summary>
    public bool IsInteractive => _interactionAllowed && !_pressed;

    /// <summary>The reward a press pays out now.</summary>
    public int ResultEarnedAmount
    {
        get => _resultEarnedAmount;
        private set
        {
            // Each write also refreshes the multiplied label, so the amount shown and the amount
            // paid stay equal while the gauge moves.
            _resultEarnedAmount = value;
            if (MultipliedAmountText is not null) MultipliedAmountText.Text = KiloFormatter.KiloFormat(value);
        }
    }

    protected override void Open(PanelParams panelParams)
    {
        // With the wrong parameters the base Open is not reached, and the null _params makes
        // BeginPress refuse presses.
        if (panelParams is not GameOverPanelParams p)
        {
            _params = null;
            _log.Debug("Panel params required for opening the GameOverPanel.");
            return;
        }
        _params = p;
        // The upper bound is exclusive, so the reward is 1000 to 1990 in steps of ten. It is
        // written back into the parameters, which the gauge and the payout read later.
        if (p.EarnedCoin == GameOverPanelParams.RandomReward) p.EarnedCoin = 10 * Random.Next(100, 200);
        if (_isFirstOpen)
        {
            _isFirstOpen = false;
            InitializeOnce();
        }
        UpdateContent(p);
        base.Open(panelParams);
    }

    /// <summary>
    /// Must run once per panel: a second run would subscribe the click handlers again and add every
    /// element to the shrink list twice.
    /// </summary>
    private void InitializeOnce()
    {
        _claimButton = AdsAvailable ? UiGroupWithAd?.ClaimButton : UiGroupWithNoAd?.ClaimButton;
        if (_claimButton is not null)
        {
            // With ads the claim button has to go through the video first; without them it pays at
            // once.
            _claimButton.Clicked += AdsAvailable ? RequestRewardedVideo : OnClaim;
            AddShrinked(_claimButton.Transform);
        }

        if (RejectButton is not null)
        {
            RejectButton.GameObject.SetActive(AdsAvailable);
            if (AdsAvailable)
            {
                RejectButton.Clicked += OnReject;
                var t = RejectButton.Transform;
                // Kept out of the shrink list because it appears later than the rest. With a
                // leaderboard its pop waits for the climb to end; otherwise its delay starts here.
                t.LocalScale = Vector3.Zero;
                if (!IsLeaderboardActive) PopRejectButton();
            }
        }

        if (AdsAvailable && UiGroupWithAd is { } ad)
        {
            AddShrinked(ad.MultiplierArea.Transform);
            AddShrinked(ad.EarnedAmountArea.Transform);
            ad.GroupMainObject.SetActive(true);
        }
        else if (!AdsAvailable && UiGroupWithNoAd is { } plain)
        {
            AddShrinked(plain.EarnedAmountArea.Transform);
            plain.GroupMainObject.SetActive(true);
        }

        if (CurrencyElement is not null) AddShrinked(CurrencyElement.Transform);
        _earnedAmountText = AdsAvailable ? UiGroupWithAd?.EarnedAmountText : UiGroupWithNoAd?.EarnedAmountText;

        if (AdsAvailable)
        {
            foreach (var field in MultiplierFields)
                field.FieldText.Text = "x" + field.MultiplierValue.ToString(CultureInfo.InvariantCulture);
        }

        if (LevelCompleteMessage is not null) AddShrinked(LevelCompleteMessage.Transform);

        if (IsLeaderboardActive && LeaderboardTableElement is not null)
        {
            var rt = LeaderboardTableElement.GetComponent<RectTransform>();
            // With ads the block sits higher, at -165 instead of -50, as the multiplier layout is
            // in use.
            if (rt is not null) rt.AnchoredPosition = new Vector2(0, AdsAvailable ? -165 : -50);
            LeaderboardTableElement.GameObject.SetActive(true);
            LeaderboardTableElement.Initialize();
        }
        else if (EmojiArea is not null)
        {
            EmojiArea.AnchoredPosition = new Vector2(0, AdsAvailable ? -150 : -50);
            EmojiArea.GameObject.SetActive(true);
            // The emoji area pops in with the other elements, whereas the leaderboard is left at
            // full scale so that its climb can be seen before the pop-in.
            AddShrinked(EmojiArea.Transform);
        }

        var start = AdsAvailable ? UiGroupWithAd?.InitialCoinTransform : UiGroupWithNoAd?.InitialCoinTransform;
        if (MovingCoin is not null && start is not null) MovingCoin.SetInitialTransform(start);
    }

    private void AddShrinked(Transform t)
    {
        t.LocalScale = Vector3.Zero;
        _shrinkedElements.Add(t);
    }

    private void UpdateContent(GameOverPanelParams p)
    {
        _pressed = false;
        SetInteraction(false);
        if (_earnedAmountText is not null) _earnedAmountText.Text = "+" + p.EarnedCoin.ToString(CultureInfo.InvariantCulture);
        ResultEarnedAmount = p.EarnedCoin;
        if (LevelCompleteMessage is not null)
        {
            LevelCompleteMessage.Text = p.IsSuccess
                ? string.Format(CultureInfo.InvariantCulture, "LEVEL {0}\nCOMPLETED!", PlayerData.PlayerLevel)
                : "TRY\nAGAIN";
        }
        // The heading comes down with the card: a card dropping in without it says nothing.
        if (LevelCompleteMessage is not null) LevelCompleteMessage.Transform.LocalScale = Vector3.One;
        if (AdsAvailable) StartGauge();

        if (IsLeaderboardActive && LeaderboardTableElement is not null) LeaderboardTableElement.UpdateLeaderboard();
        else UpdateEmoji(p.IsSuccess);

        UiGroupWithAd?.MultiplierArea.GameObject.SetActive(true);
        _claimButton?.GameObject.SetActive(true);
        RejectButton?.GameObject.SetActive(true);

        DropTopArea();
    }

    private void UpdateEmoji(bool success)
    {
        EmojiBackground?.SetActive(success);
        if (EmojiImage is not null) EmojiImage.Sprite = success ? VictoryEmoji : DefeatEmoji;
        if (!success || EmojiBackground is null) return;
        // The spin loops without end, so the one from an earlier opening is stopped before another
        // starts. The rotation is reset because the turn is relative to it.
        _emojiBackgroundTweener.Kill();
        var t = EmojiBackground.Transform;
        t.LocalRotation = Quaternion.Identity;
        _emojiBackgroundTweener = t.RotateLocalBy(new Vector3(0, 0, 360), EmojiTurnTime)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(t);
    }

    private void DropTopArea()
    {
        if (TopArea is null)
        {
            AfterDrop();
            return;
        }
        var top = TopArea;
        // Stops a drop still under way, so two tweens do not move the area at once and AfterDrop
        // is not reached twice.
        Tweens.Kill(top);
        top.MoveAnchoredYTo(0f, TopPanelDropTime)
            .SetEase(Ease.InExpo)
            .SetTarget(top)
            .OnComplete(AfterDrop);
    }

    /// <summary>
    /// The elements pop in at once without a leaderboard, or else when the climb reports its end.
    /// PlayUpdateAnimation also calls back when it has nothing to play, so the buttons are still
    /// enabled at the top rank.
    /// </summary>
    private void AfterDrop()
    {
        if (!IsLeaderboardActive || LeaderboardTableElement is null)
        {
            ExpandShrinkedElements();
            return;
        }
        LeaderboardTableElement.PlayUpdateAnimation(() =>
        {
            PopRejectButton();
            ExpandShrinkedElements();
        });
    }

    private void PopRejectButton()
    {
        if (RejectButton is null) return;
        var t = RejectButton.Transform;
        // The button is at full size 2.25 seconds after this call: 2 of delay and 0.25 of growth.
        t.ScaleTo(Vector3.One, RejectPopTime).SetDelay(RejectPopDelay).SetTarget(t);
    }

    private void ExpandShrinkedElements()
    {
        foreach (var t in _shrinkedElements)
        {
            var element = t;
            element.ScaleTo(Vector3.One, ShrinkElementsExpansionTime)
                .SetEase(Ease.OutExpo)
                .SetTarget(element)
                .OnComplete(() => SetInteraction(true));
        }
        // With an empty list no completion would ever arrive, so interaction is enabled directly.
        if (_shrinkedElements.Count == 0) SetInteraction(true);
    }

    /// <summary>
    /// Keeps the gauge and both buttons in step. The pop-in calls it once per element, so enabling
    /// has to tolerate repeats; each repeat sets the same state and restarts the gauge.
    /// </summary>
    private void SetInteraction(bool on)
    {
        // A press ends interaction for this opening: late pop-in completions must not revive it.
        if (on && _pressed) return;
        _interactionAllowed = on;
        if (AdsAvailable)
        {
            if (on) StartGauge();
            else StopGauge();
        }
        if (_claimButton is not null) _claimButton.Interactable = on;
        if (RejectButton is not null) RejectButton.Interactable = on;
    }

    private void StopGauge()
    {
        // The gauge is the tween's target, so killing by it also ends the UpdateMultiplier calls
        // and freezes the reward at its last value.
        if (UiGroupWithAd?.MultiplierGauge is { } gauge) Tweens.Kill(gauge);
    }

    /// <summary>
    /// Restarts the sweep from its start position, 0.6 seconds each way, in unscaled time so that
    /// it ignores the game's time scale. Every update recalculates the reward from where the gauge
    /// stands.
    /// </summary>
    private void StartGauge()
    {
        StopGauge();
        if (UiGroupWithAd is not { } ad) return;
        var gauge = ad.MultiplierGauge;
        gauge.AnchoredPosition = ad.MultiplierGaugeStartPos.AnchoredPosition;
        gauge.MoveAnchoredTo(ad.MultiplierGaugeEndPos.AnchoredPosition, GaugeSweepTime)
            .SetSnapping()
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo)
            .SetUnscaled()
            .SetTarget(gauge)
            .OnUpdate(UpdateMultiplier);
    }

    private void UpdateMultiplier()
    {
        if (UiGroupWithAd is not { } ad || _params is null) return;
        // Multiplies the original reward, not the previous result, so factors do not pile up: 1500
        // over a field of 3 gives 4500, then 3000 over a field of 2.
        ResultEarnedAmount = FieldAt(ad.MultiplierGauge.GetWorldPoint().X) * _params.EarnedCoin;
    }

    /// <summary>
    /// The factor of the box under <paramref name="x"/>: the first field (in array order) whose right
    /// edge lies right of it, so a gap pays the box after it; the last field's beyond them all.
    /// </summary>
    public int FieldAt(float x)
    {
        // Without fields the factor is 1, which leaves the plain reward.
        if (MultiplierFields.Length == 0) return 1;
        foreach (var field in MultiplierFields)
        {
            // Fields must be ordered by right edge. The comparison is strict: with edges at 100,
            // 200 and 300, x = 100 already belongs to the second field, and x = 350 falls through
            // to the last.
            if (field.Field.GetWorldRect().Right > x) return field.MultiplierValue;
        }
        return MultiplierFields[^1].MultiplierValue;
    }

    /// <summary>
    /// Admits one press per opening. Turning interaction off stops the gauge, so ResultEarnedAmount
    /// stays fixed from here to the payout. A true result also guarantees that _params is set.
    /// </summary>
    private bool BeginPress()
    {
        if (_pressed || !_interactionAllowed || _params is null) return false;
        SetInteraction(false);
        _pressed = true;
        return true;
    }

    private void OnClaim()
    {
        if (!BeginPress()) return;
        CountDownEarned();
        Exit();
    }

    private void OnReject()
    {
        if (!BeginPress()) return;
        // Rejecting pays the plain reward, so the multiplied value left by the gauge is replaced
        // before the countdown and the coin flight read it.
        ResultEarnedAmount = _params!.EarnedCoin;
        CountDownEarned();
        Exit();
    }

    /// <summary>
    /// The press is taken before the video is shown, so the buttons are off and the reward is fixed
    /// while it plays. A watched video pays the multiplied amount; otherwise the panel returns to
    /// its state before the press.
    /// </summary>
    private void RequestRewardedVideo()
    {
        if (!BeginPress()) return;
        if (RewardedVideo is null)
        {
            ResumeAfterFailedVideo();
            return;
        }
        RewardedVideo.Show(watched =>
        {
            if (!watched)
            {
                ResumeAfterFailedVideo();
                return;
            }
            CountDownEarned();
            Exit();
        });
    }

    private void ResumeAfterFailedVideo()
    {
        // Has to come first, since SetInteraction(true) returns early while _pressed is set. The
        // gauge then starts over, so the player gets a new multiplier.
        _pressed = false;
        SetInteraction(true);
    }

    /// <summary>
    /// Runs the earned label down to zero from the amount being paid, so after a multiplier of 3 on
    /// 1500 it begins at 4500 rather than 1500.
    /// </summary>
    private void CountDownEarned()
    {
        if (_earnedAmountText is not null) ScoreAnimation(ResultEarnedAmount, 0, _earnedAmountText, string.Empty, null);
    }

    /// <summary>
    /// Tweens a captured local integer and writes it to the label whenever it changes. The null in
    /// shown lets the first value through even when it is zero.
    /// </summary>
    private static void ScoreAnimation(int start, int end, Label label, string prefix, Action? onDone)
    {
        var current = start;
        int? shown = null;
        Tweens.To(() => current, v =>
            {
                current = v;
                // The count stays on one number for several frames: format it once.
                if (shown == v) return;
                shown = v;
                label.Text = prefix + KiloFormatter.KiloFormat(v);
            }, end, ScoreCountTime)
            .SetEase(Ease.OutCubic)
            .SetUnscaled()
            .SetTarget(label)
            .OnComplete(onDone);
    }

    /// <summary>
    /// Hides the controls and starts the payout; UpdateContent shows them again at the next
    /// opening.
    /// </summary>
    private void Exit()
    {
        UiGroupWithAd?.MultiplierArea.GameObject.SetActive(false);
        _claimButton?.GameObject.SetActive(false);
        RejectButton?.GameObject.SetActive(false);
        CoinFlight(ResultEarnedAmount);
    }

    private void CoinFlight(int coins)
    {
        // The callbacks hold this local rather than the field, so coins that land after another
        // opening are still recorded on the result that earned them.
        var p = _params;
        if (MovingCoin is null)
        {
            // Without an animator the credit is immediate and comes before Complete, so
            // CreditedCoin is filled in when OnCompleted runs.
            Credit(p, coins);
            Complete(p);
            return;
        }
        MovingCoin.Move(() => Credit(p, coins), () => Complete(p));
    }

    /// <summary>
    /// Adds the coins even when there are no parameters, and records the amount paid, multiplier
    /// included, for whoever holds them.
    /// </summary>
    private static void Credit(GameOverPanelParams? p, int coins)
    {
        PlayerData.AddCoins(coins);
        if (p is not null) p.CreditedCoin = coins;
    }

    /// <summary>
    /// Reports after one second of scaled time, so a changed time scale changes the wait. A missing
    /// callback is skipped.
    /// </summary>
    private static void Complete(GameOverPanelParams? p) =>
        CoroutineController.DoAfterGivenTime(CompletionDelay, () => p?.OnCompleted?.Invoke(), ignoreTimeScale: false);

    /// <summary>
    /// Puts the panel back in its state before the drop, so the next opening can replay the
    /// entrance.
    /// </summary>
    protected override void OnClosed()
    {
        base.OnClosed();
        if (IsLeaderboardActive) LeaderboardTableElement?.Reset();
        foreach (var t in _shrinkedElements) t.LocalScale = Vector3.Zero;
        if (TopArea is not null)
        {
            // The drop is killed before the position is set, or a drop still running would move
            // the area away from its raised place again.
            Tweens.Kill(TopArea);
            TopArea.AnchoredPosition = TopAreaRaised;
        }
    }
}
