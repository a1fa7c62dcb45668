using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;
using Lustrava.Game.Gameplay;

namespace Lustrava.Game.Screens;

/// <summary>A hand that presses down while a circle swells under it: tap and hold.</summary>
public sealed class HoldTutorial : TutorialBase
{
    private readonly Vector3 _initialScale = Vector3.One;

    /// <summary>Scene data: the circle that swells under the finger.</summary>
    public RectTransform? HoldPoint { get; set; }

    public override void Animate(Action onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        SetHandScale(_initialScale);
        if (InputController.Exists) InputController.PointerDown += OnPointerDown;
        if (!HandImage.IsAlive() || !HoldPoint.IsAlive()) return;
        var hand = HandImage.Transform;
        var point = HoldPoint.Transform;
        var s = speedMultiplier;
        var release = 0.9f / s + 0.9f / s + 0.5f;
        Tweens.Sequence()
            .Append(hand.ScaleTo(_initialScale * 0.9f, 0.9f / s).SetEase(Ease.Linear))
            .Append(point.ScaleTo(_initialScale * 1.5f, 0.9f / s).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(hand.ScaleTo(_initialScale, 0.6f / s).SetEase(Ease.Linear))
            .Insert(release + 0.5f, point.ScaleTo(_initialScale, 0.6f / s).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(HandImage);
    }

    private void OnPointerDown(Vector2 position)
    {
        InputController.PointerDown -= OnPointerDown;
        OnFinish();
        SetHandScale(_initialScale);
    }

    protected override void OnDestroy() => InputController.PointerDown -= OnPointerDown;
}
