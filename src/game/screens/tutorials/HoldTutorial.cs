using Lustrava.Engine;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Tutorials;

/// <summary>A hand that presses down while a circle swells under it: tap and hold.</summary>
public sealed class HoldTutorial : PressTutorial
{
    /// <summary>Scene data: the circle that swells under the finger.</summary>
    public RectTransform? HoldPoint { get; set; }

    protected override void PlayHint(float speedMultiplier)
    {
        if (!HandImage.IsAlive() || !HoldPoint.IsAlive()) return;
        var hand = HandImage.Transform;
        var point = HoldPoint.Transform;
        var s = speedMultiplier;
        var release = 0.9f / s + 0.9f / s + 0.5f;
        Tweens.Sequence()
            .Append(hand.ScaleTo(InitialScale * 0.9f, 0.9f / s).SetEase(Ease.Linear))
            .Append(point.ScaleTo(InitialScale * 1.5f, 0.9f / s).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(hand.ScaleTo(InitialScale, 0.6f / s).SetEase(Ease.Linear))
            .Insert(release + 0.5f, point.ScaleTo(InitialScale, 0.6f / s).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(HandImage);
    }
}
