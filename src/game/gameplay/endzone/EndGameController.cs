using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Splines;
using Lustrava.Engine.Tweening;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Screens.Tutorials;
using Lustrava.Game.Feel;

namespace Lustrava.Game.Gameplay.EndZone;

/// <summary>
/// The scale end zone: the head turns to the camera and each tap shakes it to one side, shedding
/// a step of that ear's chain onto a scale whose display counts up in dollars. When both ears are
/// empty the level completes.
/// </summary>
public sealed class EndGameController : EndZoneController
{
    private FaceBlendShapes? _skinnedMeshRenderer;
    private TapStepType _tapStepTypeRight = TapStepType.First;
    private TapStepType _tapStepTypeLeft = TapStepType.First;
    private bool _isRightShake = true;
    private Tween _displayTween;
    private float _totalRingValue;
    private float _shownValue = float.NaN;
    private long? _shownWhole;
    private string? _shownText;
    private int _emptyEarCount;
    private bool _earEmptiedDuringShed;
    private bool _rightCounted;
    private bool _leftCounted;

    /// <summary>Scene data: the scale's position.</summary>
    public Transform? DigitalScalePos { get; set; }

    /// <summary>Scene data: the head's pose of a shake to the right.</summary>
    public Transform? HeadShakeRightPos { get; set; }

    /// <summary>Scene data: the head's pose of a shake to the left.</summary>
    public Transform? HeadShakeLeftPos { get; set; }

    /// <summary>Scene data: the scale's display.</summary>
    public TextMesh3D? ScaleText { get; set; }

    /// <summary>Scene data: the value the display counts up from.</summary>
    public float ScaleValue { get; set; }

    internal float TotalRingValue => _totalRingValue;

    protected override void Awake()
    {
        base.Awake();
        _skinnedMeshRenderer = _headBehaviour?.GetComponent<FaceBlendShapes>();
    }

    /// <summary>The camera comes on at once; the head turns to face it (to <see cref="EndZoneController.HeadEndGamePos"/>).</summary>
    protected override void Enter(HeadBehaviour headBehaviour, Transform target)
    {
        if (Camera.IsAlive()) Camera.GameObject.SetActive(true);
        headBehaviour.OnEndGameStart();
        var head = headBehaviour.Transform;
        head.MoveTo(target.Position, 1f).SetTarget(head);
        head.RotateTo(target.Rotation, 1f).SetTarget(head).OnComplete(OnHeadInPlace);
    }

    private void OnHeadInPlace()
    {
        if (IsDestroyed) return;
        OpenDoor(ScaleDoorPivot);
        if (BothEarsEmpty())
        {
            InputController.PointerDown -= GetTap;
            _levelBehaviour?.OnLevelComplete(true, 0f);
            return;
        }
        _skinnedMeshRenderer?.SetBlendShapeWeight(FaceBlendShapes.SquintShape, 25f);
        _skinnedMeshRenderer?.SetBlendShapeWeight(FaceBlendShapes.MouthOpenShape, 75f);
        // An ear that arrives empty never sheds its last step, so it counts as done from the start.
        _rightCounted = Count(Right) == 0;
        _leftCounted = Count(Left) == 0;
        _emptyEarCount = (_rightCounted ? 1 : 0) + (_leftCounted ? 1 : 0);
        InputController.PointerDown += GetTap;
        EarringChainController.EarringsFall += OnEarringsFall;
        EarringChainController.EarEmpty += OnEarEmpty;
        TutorialController.Play(TutorialType.Tap, null, "Tap to Drop Earrings", 1f);
    }

    internal static void OpenDoor(Transform? door)
    {
        if (!door.IsAlive()) return;
        door.RotateLocalBy(DoorTurn, 3f).SetPhase(TweenPhase.Fixed).SetTarget(door);
    }

    /// <summary>The lid's turn about its local x axis, in the engine's right-handed degrees.</summary>
    internal static Vector3 DoorTurn => new(-100f, 0f, 0f);

    private EarringChainController? Right => _headBehaviour?.RightEarringChainController;

    private EarringChainController? Left => _headBehaviour?.LeftEarringChainController;

    private static int Count(EarringChainController? ear) => ear?.CurrentEarringCount() ?? 0;

    private bool BothEarsEmpty() => Count(Right) == 0 && Count(Left) == 0;

    private void GetTap(Vector2 position) => ShakeDown();

    private void ShakeDown()
    {
        TutorialController.StopActiveTutorial();
        if (BothEarsEmpty() || _headBehaviour is null) return;
        var head = _headBehaviour.Transform;
        // A tap during a shake finishes that shake first, so every tap sheds its step; only then
        // is the side known, since finishing the shake is what turns it.
        Tweens.Kill(head, complete: true);
        if (BothEarsEmpty()) return;
        Feedback.ScaleTap();
        var right = _isRightShake;
        var pose = right ? HeadShakeRightPos : HeadShakeLeftPos;
        head.RotateTo((pose ?? head).Rotation, 0.5f)
            .SetEase(Ease.OutElastic)
            .SetTarget(head)
            .OnComplete(() =>
            {
                if (right)
                {
                    Shed(Right, ref _tapStepTypeRight, ref _rightCounted);
                    _isRightShake = false;
                }
                else
                {
                    Shed(Left, ref _tapStepTypeLeft, ref _leftCounted);
                    _isRightShake = true;
                }
            });
    }

    private void Shed(EarringChainController? ear, ref TapStepType step, ref bool counted)
    {
        if (ear is null || ear.CurrentEarringCount() == 0 || step > TapStepType.Third) return;
        _earEmptiedDuringShed = false;
        ear.RemoveEarrings(DigitalScalePos, step);
        Feedback.ScaleShake();
        step++;
        // A short chain can run out before its last step; it is done all the same.
        if (_earEmptiedDuringShed)
        {
            counted = true;
        }
        else if (!counted && ear.CurrentEarringCount() == 0)
        {
            counted = true;
            OnEarEmpty();
        }
    }

    private void OnEarringsFall(float count)
    {
        _displayTween.Kill();
        _totalRingValue += 2f * count;
        // Each step counts on from what the display shows, not from the start value again.
        if (float.IsNaN(_shownValue)) _shownValue = ScaleValue;
        _displayTween = Tweens.To(() => _shownValue, v =>
            {
                _shownValue = v;
                ShowValue(v);
            }, _totalRingValue, 0.5f)
            .SetDelay(0.5f)
            .SetUnscaled()
            .SetTarget(this);
    }

    private void ShowValue(float value)
    {
        if (!ScaleText.IsAlive()) return;
        // The display counts in whole dollars over many frames: build each text once.
        var whole = (long)value;
        if (whole == _shownWhole && ReferenceEquals(ScaleText.Text, _shownText)) return;
        _shownWhole = whole;
        _shownText = "$" + whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ScaleText.Text = _shownText;
    }

    private void OnEarEmpty()
    {
        _earEmptiedDuringShed = true;
        _emptyEarCount++;
        if (_emptyEarCount < 2) return;
        InputController.PointerDown -= GetTap;
        EarringChainController.EarEmpty -= OnEarEmpty;
        if (_headBehaviour is null) return;
        var head = _headBehaviour.Transform;
        var target = HeadEndGamePos ?? Transform;
        head.RotateTo(target.Rotation, 1f)
            .SetTarget(head)
            .OnComplete(() => _levelBehaviour?.OnLevelComplete(true, 0f));
    }

    /// <summary>A finished level's end zone must not react to the taps and falls of the next one.</summary>
    protected override void OnDestroy()
    {
        InputController.PointerDown -= GetTap;
        EarringChainController.EarringsFall -= OnEarringsFall;
        EarringChainController.EarEmpty -= OnEarEmpty;
        _displayTween.Kill();
    }
}
