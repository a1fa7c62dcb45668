/*
 * Pulses the hand until the press that PressTutorial listens for ends the hint.
 */
using Lustrava.Engine;
using Lustrava.Engine.Tweening;

namespace Lustrava.Game.Screens.Tutorials;

/// <summary>A pulsing hand that asks for a tap.</summary>
public sealed class TapTutorial : PressTutorial
{
    protected override void PlayHint(float speedMultiplier)
    {
        if (!HandImage.IsAlive()) return;
        var hand = HandImage.Transform;
        // Yoyo runs each shrink backwards, so the scale goes from 1 to 0.8 and back, 0.6 seconds
        // each way at speed 1.
        hand.ScaleTo(hand.LocalScale * 0.8f, 0.6f / speedMultiplier)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo)
            .SetTarget(HandImage);
    }
}
