using System.Collections;
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Routines;
using Lustrava.Engine.Splines;
using Lustrava.Engine.Timing;
using Lustrava.Engine.Tweening;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Screens.Tutorials;

namespace Lustrava.Game.Gameplay.Movement;

/// <summary>
/// Runs the player along the track while a finger is down, steers it across the track with
/// sideways drags, leans it into the motion and reports its track position about four times a second.
/// </summary>
public sealed class MovementController : Behaviour
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    private static readonly WaitSeconds _waitForSeconds = new(0.25f);

    private HeadBehaviour? _headBehaviour;
    private SplineFollower? _follower;
    private Tween _speedTween;
    private bool _isMoving;
    private Routine? _heartbeat;
    private readonly List<Action> _pendingCatches = [];
    private bool _started;
    private float _lastPosX;
    private Vector3 _lookRotation;

    /// <summary>The player's track position, 0 at the start and 1 at the end.</summary>
    public static event Action<float>? PlayerMoved
    {
        add => Slot.Value.PlayerMoved += value;
        remove => Slot.Value.PlayerMoved -= value;
    }

    /// <summary>Scene data: the child moved sideways and leaned; the head hangs below it.</summary>
    public Transform? PlayerTransform { get; set; }

    /// <summary>Scene data: multiplier of the sideways drag.</summary>
    public float InputSensitivity { get; set; } = 3f;

    /// <summary>Scene data: forward speed while moving; also how fast the lean returns.</summary>
    public float MovementSpeed { get; set; } = 8f;

    /// <summary>Scene data: the sideways position stays within ± this.</summary>
    public float MoveRange { get; set; } = 2f;

    public bool IsMoving => _isMoving;

    public SplineFollower? Follower => _follower;

    protected override void Start()
    {
        _lookRotation = Vector3.Zero;
        _follower = GetComponent<SplineFollower>();
        _headBehaviour = GetComponentInChildren<HeadBehaviour>();
        if (PlayerTransform is not null) _lastPosX = PlayerTransform.LocalPosition.X;
        StopMove();
        TutorialController.Play(TutorialType.Drag, null, "Drag To Start", 1f);
        SubToInputs();
        _started = true;
        StartHeartbeat();
    }

    // The heartbeat lives as long as the component is enabled, like the input listeners.
    protected override void OnEnable()
    {
        if (_started) StartHeartbeat();
    }

    protected override void OnDisable()
    {
        UnSubToInputs();
        StopRoutine(_heartbeat);
        _heartbeat = null;
    }

    private void StartHeartbeat()
    {
        StopRoutine(_heartbeat);
        _heartbeat = StartRoutine(Heartbeat());
    }

    protected override void OnDestroy()
    {
        _speedTween.Kill();
        if (PlayerTransform is not null) Tweens.Kill(PlayerTransform);
    }

    public void SubToInputs()
    {
        UnSubToInputs();
        InputController.PointerDown += StartMove;
        InputController.PointerUp += StopMove;
        InputController.ScaledDragging += ChangePosition;
    }

    public void UnSubToInputs()
    {
        InputController.PointerDown -= StartMove;
        InputController.PointerUp -= StopMove;
        InputController.ScaledDragging -= ChangePosition;
    }

    public void StartMove(Vector2 position)
    {
        _isMoving = true;
        TutorialController.StopActiveTutorial();
        RampSpeed(MovementSpeed, 0.5f, null);
    }

    public void StopMove()
    {
        _isMoving = false;
        RampSpeed(0f, 0.5f, null);
    }

    public void SetSpeed(float speed)
    {
        if (_follower is not null) _follower.Speed = speed;
    }

    public void ChangePosition(Vector3 position, Vector3 delta)
    {
        if (PlayerTransform is null) return;
        var local = PlayerTransform.LocalPosition;
        var x = Math.Clamp(local.X + MoveRange * delta.X * InputSensitivity, -MoveRange, MoveRange);
        PlayerTransform.LocalPosition = new Vector3(x, local.Y, local.Z);
    }

    protected override void FixedUpdate()
    {
        if (PlayerTransform is null) return;
        var x = PlayerTransform.LocalPosition.X;
        var d = x - _lastPosX;
        _lookRotation.Y += d * 20f;
        _lookRotation.Z += d * 10f;
        var k = Math.Clamp(Time.FixedDeltaTime * MovementSpeed, 0f, 1f);
        _lookRotation += (Vector3.Zero - _lookRotation) * k;
        PlayerTransform.LocalRotation = Turn.Euler(_lookRotation);
        _lastPosX = x;
    }

    /// <summary>
    /// An earring was caught on a hook: the head is yanked towards that ear and steering stops until it recovers.
    /// A catch during another's jolt restarts the jolt; every caught ear's <paramref name="onComplete"/> runs when it ends.
    /// </summary>
    public void OnEarringCaught(bool isLeft, Action? onComplete)
    {
        UnSubToInputs();
        _speedTween.Kill();
        SetSpeed(0.5f);
        if (onComplete is not null) _pendingCatches.Add(onComplete);
        if (PlayerTransform is null)
        {
            EndJolt();
            return;
        }
        var player = PlayerTransform;
        Tweens.Kill(player);
        var targetX = player.LocalPosition.X + (isLeft ? 0.8f : -0.8f);
        player.MoveLocalXTo(targetX, 0.5f)
            .SetTarget(player);
        player.RotateLocalTo(Turn.Euler(0, isLeft ? 50f : -50f, 0), 0.5f)
            .SetPhase(TweenPhase.Late)
            .SetTarget(player)
            .OnComplete(EndJolt);
    }

    /// <summary>The chains drop their torn tails first, so the recovery sees what the ears really carry.</summary>
    private void EndJolt()
    {
        var pending = _pendingCatches.ToArray();
        _pendingCatches.Clear();
        foreach (var done in pending) done();
        AnimAfterEarGetsFree();
    }

    /// <summary>The recovery after a jolt: a burst of speed, the head swings back, then steering resumes.</summary>
    public void AnimAfterEarGetsFree()
    {
        _headBehaviour?.OnRingCountChanged();
        _speedTween.Kill();
        if (_follower is not null)
            _speedTween = Tweens.To(this, static m => m._follower!.Speed, static (m, v) => m.SetSpeed(v), 1.5f * MovementSpeed, 0.5f).SetEase(Ease.OutElastic).SetTarget(this);
        if (PlayerTransform is null)
        {
            Resume();
            return;
        }
        var player = PlayerTransform;
        player.RotateLocalTo(Quaternion.Identity, 0.5f)
            .SetEase(Ease.OutElastic)
            .SetTarget(player)
            .OnComplete(Resume);
    }

    private void Resume()
    {
        // An end zone that took over during the jolt keeps the head: no steering comes back.
        if (IsDestroyed || !Enabled) return;
        SubToInputs();
        if (!InputController.IsPressed) StopMove();
        else StartMove(Vector2.Zero);
    }

    private void RampSpeed(float to, float duration, Ease? ease)
    {
        _speedTween.Kill();
        if (_follower is null) return;
        var tween = Tweens.To(this, static m => m._follower!.Speed, static (m, v) => m.SetSpeed(v), to, duration).SetTarget(this);
        if (ease is { } e) tween.SetEase(e);
        _speedTween = tween;
    }

    private IEnumerator Heartbeat()
    {
        while (true)
        {
            if (!_isMoving) yield return null;
            yield return _waitForSeconds;
            RaisePlayerMoved(_follower?.RelativePosition ?? 0f);
            yield return null;
        }
    }

    internal static void RaisePlayerMoved(float relativePosition) => Slot.Value.PlayerMoved?.Invoke(relativePosition);

    private sealed class State
    {
        public Action<float>? PlayerMoved;
    }
}
