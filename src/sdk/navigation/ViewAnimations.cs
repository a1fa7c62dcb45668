using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Tweening;

namespace TavrinNavigation;

/// <summary>
/// The views' scale tweens, in unscaled time so that menus still move while the game is paused.
/// The tween engine runs them whether or not the view is active, so they also play on a view that
/// is not (a popup closed before it was shown). Each view has at most one, targeted at the view.
/// </summary>
internal static class ViewAnimations
{
    public static void ScaleTo(ContentBase view, Vector3 target, float duration, Ease ease, Action onComplete)
    {
        Kill(view);
        var t = view.Transform;
        view.Animation = Tweens.To(() => t.LocalScale, v =>
            {
                // A destroyed view stops where it is and never reports the end.
                if (view.IsAlive()) t.LocalScale = v;
                else Kill(view);
            }, target, duration)
            .SetEase(ease)
            .SetUnscaled()
            .SetTarget(view)
            .OnComplete(() =>
            {
                // Cleared first: the callback may start the next animation of the same view.
                view.Animation = default;
                onComplete();
            });
    }

    /// <summary>Stops the view's running animation without completing it.</summary>
    public static void Kill(ContentBase view)
    {
        var running = view.Animation;
        view.Animation = default;
        running.Kill();
    }
}
