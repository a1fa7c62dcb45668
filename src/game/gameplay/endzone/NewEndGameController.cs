using System.Collections;
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Routines;
using Lustrava.Engine.Splines;
using Lustrava.Engine.Timing;
using Lustrava.Engine.Tweening;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Screens.Tutorials;
using Lustrava.Game.Feel;

namespace Lustrava.Game.Gameplay.EndZone;

/// <summary>
/// The platform end zone: the chains rest on a platform that sinks while a finger is held; once
/// no earring has touched a platform for two seconds the level completes.
/// </summary>
public sealed class NewEndGameController : EndZoneController
{
    private Tween _endTween;
    private EarringBehaviour? _lastEarring;

    /// <summary>Scene data: the platform that sinks while a finger is held.</summary>
    public Transform? BottomPlatform { get; set; }

    /// <summary>Scene data: units per second the platform sinks.</summary>
    public float DescentSpeed { get; set; } = 3f;

    /// <summary>Scene data: seconds after the last touch that the platform keeps sinking; longer than an earring takes to fall after it.</summary>
    public float TouchGrace { get; set; } = 0.8f;

    public EarringBehaviour? LastEarring => _lastEarring;

    internal bool CountdownRunning => _endTween.IsAlive;

    /// <summary>The head goes to its place, the hatch opens, and only then does the camera come on.</summary>
    protected override void Enter(HeadBehaviour headBehaviour, Transform target)
    {
        var head = headBehaviour.Transform;
        head.MoveTo(target.Position, 2.5f).SetTarget(head).OnComplete(() =>
        {
            if (IsDestroyed) return;
            headBehaviour.OnEndGameStart();
            EndGameController.OpenDoor(ScaleDoorPivot);
            head.RotateTo(target.Rotation, 1.5f).SetTarget(head).OnComplete(OnHeadInPlace);
        });
    }

    private void OnHeadInPlace()
    {
        if (IsDestroyed) return;
        if (Camera.IsAlive()) Camera.GameObject.SetActive(true);
        var left = _headBehaviour?.LeftEarringChainController;
        var right = _headBehaviour?.RightEarringChainController;
        var fuller = (left?.CurrentEarringCount() ?? 0) < (right?.CurrentEarringCount() ?? 0) ? right : left;
        _lastEarring = fuller?.LastEarring();
        InputController.PointerDown += GetTap;
        EarringPlatformCollision.PlatformCleared += StartEndGame;
        if (_lastEarring is null)
        {
            // Nothing to shed: the level ends as if the platform had been cleared.
            StartEndGame();
            return;
        }
        TutorialController.Play(TutorialType.Hold, null, "Tap & Hold", 1f);
        // Chains too short to reach the platform hang free already: they count as cleared until one touches.
        if (!EarringPlatformCollision.IsEarringOnPlatform()) StartEndGame();
    }

    private void GetTap(Vector2 position) => StartRoutine(Hold());

    /// <summary>
    /// Sinks the platform while the finger is down and an earring touched it lately. Resting earrings
    /// lose the touch each time the platform steps away and regain it as they fall after it, so a
    /// short grace keeps the descent steady instead of stuttering with every bounce.
    /// </summary>
    private const double GroanSeconds = 0.4;
    private double _lastGroan = double.NegativeInfinity;

    private IEnumerator Hold()
    {
        var sinceTouch = float.PositiveInfinity;
        while (InputController.IsPressed)
        {
            yield return WaitFixedStep.Instance;
            if (!InputController.IsPressed || !BottomPlatform.IsAlive()) yield break;
            sinceTouch = EarringPlatformCollision.IsEarringOnPlatform() ? 0f : sinceTouch + Time.FixedDeltaTime;
            if (sinceTouch > TouchGrace) continue;
            BottomPlatform.Position -= new Vector3(0, DescentSpeed * Time.FixedDeltaTime, 0);
            // The platform's groan, again each time the last one has died away.
            if (Time.GameTime - _lastGroan >= GroanSeconds)
            {
                _lastGroan = Time.GameTime;
                Feedback.PlatformHold();
            }
        }
    }

    private void StartEndGame()
    {
        EarringPlatformCollision.PlatformTouched -= StopEndGame;
        EarringPlatformCollision.PlatformTouched += StopEndGame;
        _endTween.Kill();
        _endTween = Tweens.DelayedCall(2f, EndGame).SetTarget(this);
    }

    private void StopEndGame()
    {
        EarringPlatformCollision.PlatformTouched -= StopEndGame;
        _endTween.Kill();
    }

    private void EndGame()
    {
        if (EarringPlatformCollision.IsEarringOnPlatform()) return;
        StopListening();
        _levelBehaviour?.Complete(true, 0f);
    }

    private void StopListening()
    {
        EarringPlatformCollision.PlatformCleared -= StartEndGame;
        EarringPlatformCollision.PlatformTouched -= StopEndGame;
        InputController.PointerDown -= GetTap;
    }

    protected override void OnDisable()
    {
        EarringPlatformCollision.PlatformCleared -= StartEndGame;
        EarringPlatformCollision.PlatformTouched -= StopEndGame;
    }

    /// <summary>A finished level's end zone must not react to the taps and platforms of the next one.</summary>
    protected override void OnDestroy()
    {
        StopListening();
        _endTween.Kill();
    }
}
