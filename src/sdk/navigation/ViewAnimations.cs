using System.Collections;
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Timing;

namespace TavrinNavigation;

/// <summary>
/// The views' scale animations, in unscaled time so that menus still move while the game is
/// paused. Run by the scene's routine runner without an owner, so they also play on a view that
/// is not active (a popup closed before it was shown). One place to swap for the tweening library.
/// </summary>
internal static class ViewAnimations
{
    private const float BackOvershoot = 1.70158f;
    private const float Epsilon = 1e-4f;

    public static void ScaleTo(ContentBase view, Vector3 target, float duration, Func<float, float> ease, Action onComplete)
    {
        Kill(view);
        view.Animation = view.GameObject.Scene.Routines.Start(null, Run(view, target, duration, ease, onComplete));
    }

    /// <summary>Stops the view's running animation without completing it.</summary>
    public static void Kill(ContentBase view)
    {
        view.Animation?.Stop();
        view.Animation = null;
    }

    public static float OutBack(float t)
    {
        const float c3 = BackOvershoot + 1f;
        var u = t - 1f;
        return 1f + c3 * u * u * u + BackOvershoot * u * u;
    }

    public static float InBack(float t)
    {
        const float c3 = BackOvershoot + 1f;
        return c3 * t * t * t - BackOvershoot * t * t;
    }

    private static IEnumerator Run(ContentBase view, Vector3 target, float duration, Func<float, float> ease, Action onComplete)
    {
        var from = view.Transform.LocalScale;
        var elapsed = 0f;
        while (elapsed + Epsilon < duration)
        {
            yield return null;
            if (!view.IsAlive()) yield break;
            elapsed += Time.UnscaledDeltaTime;
            var t = duration <= 0 ? 1f : Math.Min(1f, elapsed / duration);
            view.Transform.LocalScale = Vector3.Lerp(from, target, ease(t));
        }
        view.Transform.LocalScale = target;
        view.Animation = null;
        onComplete();
    }
}
