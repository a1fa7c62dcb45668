using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Tweening;
using Lustrava.Game.Gameplay;

namespace Lustrava.Game.Screens;

/// <summary>A pulsing hand that asks for a tap.</summary>
public sealed class TapTutorial : TutorialBase
{
    private readonly Vector3 _initialScale = Vector3.One;

    public override void Animate(Action onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        SetHandScale(_initialScale);
        if (InputController.Exists) InputController.PointerDown += OnPointerDown;
        if (!HandImage.IsAlive()) return;
        var hand = HandImage.Transform;
        hand.ScaleTo(hand.LocalScale * 0.8f, 0.6f / speedMultiplier)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo)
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
