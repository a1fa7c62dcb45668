using System.Globalization;
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Timing;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Leaderboard;

/// <summary>
/// One row of the leaderboard window: rank, flag and name. It scrolls down by a set distance in a
/// set time and, past the bottom of the window, reappears at the top.
/// </summary>
/// <remarks>Vertical positions here are measured upwards (the window's centre is 0, the top row
/// is at +111); the canvas itself counts y downwards, so they are negated on the way in and out.</remarks>
public sealed class LeaderboardCompetitorElement : Behaviour
{
    private Label? _playerNameText;
    private Label? _playerPositionText;
    private int? _writtenPosition;
    private string? _writtenText;
    private Image? _background;
    private Image? _outerFrame;
    private Image? _countryFlag;
    private RectTransform? _selfRectTransform;
    private Color _outerFrameForFirstPosition = Ui.Gold;
    private Color _outerFrameForNonFirstPosition = Color.White;
    private Color _competitorBackground = Color.FromHex("#FFFFFF");
    private Color _playerBackground = Ui.Accent;
    private Color _competitorText = Ui.Ink;
    private Color _playerText = Color.White;
    private Vector2 _initialAnchorPosition;
    private bool _isMoving;
    private float _lowerBoundYAxisPosition;
    private float _upperBoundYAxisPosition;
    private float _moveSpeed;
    private float _targetedMoveTime;
    private float _totalMoveTime;
    private bool _masked = true;
    private FadeGroup? _fade;

    public event Action<LeaderboardCompetitorElement>? SentToTop;

    /// <summary>The rank the row stands for.</summary>
    public int Position { get; private set; }

    public bool IsPlayer { get; private set; }

    public bool IsMoving => _isMoving;

    /// <summary>Whether the window's mask cuts the row (off while it is the climbing player).</summary>
    public bool IsMasked => _masked;

    /// <summary>A row is shown only for a real rank: there is nobody above rank 1.</summary>
    public bool IsShown => IsPlayer || Position >= 1;

    public string NameText => _playerNameText?.Text ?? string.Empty;

    public string PositionText => _playerPositionText?.Text ?? string.Empty;

    public Sprite? Flag => _countryFlag?.Sprite;

    public bool OuterFrameShown => _outerFrame is not null && _outerFrame.GameObject.ActiveSelf;

    public Color OuterFrameColor => _outerFrame?.OutlineColor ?? Color.Clear;

    public Vector2 InitialAnchorPosition => _initialAnchorPosition;

    /// <summary>The row's height above the window's centre.</summary>
    public float Y => _selfRectTransform is null ? 0 : -_selfRectTransform.AnchoredPosition.Y;

    /// <summary>Scene data; the row's laid-out position is recorded here.</summary>
    public LeaderboardCompetitorElement With(RectTransform self, Image background, Image outerFrame, Image countryFlag, Label nameText, Label positionText)
    {
        _selfRectTransform = self;
        _background = background;
        _outerFrame = outerFrame;
        _countryFlag = countryFlag;
        _playerNameText = nameText;
        _playerPositionText = positionText;
        _initialAnchorPosition = self.AnchoredPosition;
        _fade = new FadeGroup(self.GameObject);
        return this;
    }

    public void SetData(string competitorName, int competitorPosition, Sprite? competitorFlag)
    {
        Position = competitorPosition;
        if (_playerNameText is not null) _playerNameText.Text = competitorName;
        if (_countryFlag is not null) _countryFlag.Sprite = competitorFlag;
        WritePosition();
    }

    /// <summary>Counts the rank to <paramref name="newPosition"/> over <paramref name="duration"/> seconds.</summary>
    public void UpdatePosition(int newPosition, float duration)
    {
        Tweens.To(() => Position, v =>
        {
            Position = v;
            WritePosition();
        }, newPosition, duration).SetEase(Ease.Linear).SetTarget(this);
    }

    /// <summary>Shifts the rank without animation, for a competitor the player overtakes.</summary>
    public void ShiftPosition(int by)
    {
        Position += by;
        WritePosition();
    }

    public void SetIsPlayer(bool isPlayer)
    {
        SetElementMask(!isPlayer);
        IsPlayer = isPlayer;
        if (_fade is null) return;
        if (_background is not null) _fade.SetColors(_background, isPlayer ? _playerBackground : _competitorBackground);
        var text = isPlayer ? _playerText : _competitorText;
        if (_playerNameText is not null) _fade.SetColors(_playerNameText, text);
        if (_playerPositionText is not null) _fade.SetColors(_playerPositionText, text);
    }

    public void SetElementMask(bool isOpen)
    {
        _masked = isOpen;
        if (_selfRectTransform is not null)
            foreach (var g in _selfRectTransform.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true)) g.Maskable = isOpen;
        ApplyMask();
    }

    public void SetOuterFrame(bool isFirstPosition)
    {
        if (_outerFrame is null) return;
        _outerFrame.GameObject.SetActive(IsPlayer);
        if (!IsPlayer) return;
        var color = isFirstPosition ? _outerFrameForFirstPosition : _outerFrameForNonFirstPosition;
        if (_fade is not null) _fade.SetColors(_outerFrame, _outerFrame.Color, color);
        else _outerFrame.OutlineColor = color;
    }

    /// <summary>Back to the laid-out place, still.</summary>
    public void Reset()
    {
        _isMoving = false;
        _totalMoveTime = 0;
        Tweens.Kill(this);
        if (_selfRectTransform is null) return;
        Tweens.Kill(_selfRectTransform.Transform);
        _selfRectTransform.AnchoredPosition = _initialAnchorPosition;
        ApplyMask();
    }

    /// <summary>Scrolls down by <paramref name="moveAmount"/> in <paramref name="duration"/> seconds, wrapping from the lower bound to the upper.</summary>
    public void StartMoving(float moveAmount, float duration, float lowerBoundYAxisPosition, float upperBoundYAxisPosition)
    {
        _lowerBoundYAxisPosition = lowerBoundYAxisPosition;
        _upperBoundYAxisPosition = upperBoundYAxisPosition;
        _targetedMoveTime = duration;
        _totalMoveTime = 0;
        _moveSpeed = duration > 0 ? moveAmount / duration : 0;
        _isMoving = true;
        if (duration <= 0) Step(moveAmount);
    }

    protected override void Update()
    {
        if (!_isMoving) return;
        if (_targetedMoveTime > _totalMoveTime)
        {
            var dt = Time.DeltaTime;
            _totalMoveTime += dt;
            var step = dt;
            var overshoot = _totalMoveTime - _targetedMoveTime;
            if (overshoot > 0) step -= overshoot;
            Step(step * _moveSpeed);
        }
        else
        {
            _isMoving = false;
            _totalMoveTime = 0;
            SetElementMask(true);
        }
    }

    protected override void LateUpdate() => ApplyMask();

    private void Step(float distance)
    {
        if (_selfRectTransform is null) return;
        var y = Y - distance;
        SetY(y);
        // A very fast scroll may pass the bound more than once in a frame.
        while (_lowerBoundYAxisPosition - y >= 0 && _upperBoundYAxisPosition > _lowerBoundYAxisPosition)
        {
            y = _upperBoundYAxisPosition - (_lowerBoundYAxisPosition - y);
            SetY(y);
            SentToTop?.Invoke(this);
        }
        ApplyMask();
    }

    private void SetY(float y)
    {
        if (_selfRectTransform is not null) _selfRectTransform.AnchoredPosition = new Vector2(0, -y);
    }

    private void WritePosition()
    {
        // A rank counts over many frames and stays on each number for several: build each text once.
        if (_playerPositionText is not null && (_writtenPosition != Position || !ReferenceEquals(_playerPositionText.Text, _writtenText)))
        {
            _writtenPosition = Position;
            _writtenText = "#" + Position.ToString(CultureInfo.InvariantCulture);
            _playerPositionText.Text = _writtenText;
        }
        ApplyMask();
    }

    /// <summary>The window's mask cuts the row at its edges; a row standing for no rank is hidden.</summary>
    private void ApplyMask() => _fade?.SetAlpha(IsShown ? 1f : 0f);
}
