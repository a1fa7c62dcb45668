/*
 * Forwards every call to whatever TweenEngine.Default returns at that moment and keeps no state of
 * its own, so Kill, IsTweening and KillAll reach only that engine's tweens. The type of the
 * animated value picks the To overload. Each value type has two forms: one takes plain delegates,
 * the other hands a state object to them on each call. That state is not set as the tween's target
 * here; Kill and IsTweening look tweens up by target, so callers who need them must call SetTarget
 * on the result.
 */
using System.Numerics;

namespace Lustrava.Engine.Tweening;

/// <summary>
/// Shortcuts to <see cref="TweenEngine.Default"/>. A tween of any property is one call, for example
/// <c>Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, 0.5f).SetTarget(t)</c>.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Lambdas that capture a local, as in the class example, allocate a closure and delegates per
    /// call; the state form avoids that.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        TweenEngine.Default.To(getter, setter, endValue, duration);

    /// <summary>
    /// Picked when getter and setter work on an int property: a float passed to such a setter would
    /// not compile.
    /// </summary>
    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        TweenEngine.Default.To(getter, setter, endValue, duration);

    /// <summary>
    /// A setter that assigns the whole vector also overwrites what other code wrote to either axis
    /// meanwhile; to leave one axis free, tween the other through the float form.
    /// </summary>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        TweenEngine.Default.To(getter, setter, endValue, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        TweenEngine.Default.To(getter, setter, endValue, duration);

    /// <summary>
    /// The end value is a final orientation, whereas RotateBy takes Euler angles in degrees.
    /// </summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        TweenEngine.Default.To(getter, setter, endValue, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        TweenEngine.Default.To(getter, setter, endValue, duration);

    /// <summary>A tween whose getter and setter take <paramref name="state"/>: with static lambdas it allocates nothing.</summary>
    public static Tween To<TState>(TState state, Func<TState, float> getter, Action<TState, float> setter, float endValue, float duration)
        where TState : class => TweenEngine.Default.To(state, getter, setter, endValue, duration);

    /// <summary>
    /// The class constraint keeps the state a reference, so the setter changes the caller's object
    /// and not a copy.
    /// </summary>
    public static Tween To<TState>(TState state, Func<TState, int> getter, Action<TState, int> setter, int endValue, float duration)
        where TState : class => TweenEngine.Default.To(state, getter, setter, endValue, duration);

    public static Tween To<TState>(TState state, Func<TState, Vector2> getter, Action<TState, Vector2> setter, Vector2 endValue, float duration)
        where TState : class => TweenEngine.Default.To(state, getter, setter, endValue, duration);

    public static Tween To<TState>(TState state, Func<TState, Vector3> getter, Action<TState, Vector3> setter, Vector3 endValue, float duration)
        where TState : class => TweenEngine.Default.To(state, getter, setter, endValue, duration);

    /// <summary>
    /// Static lambdas cannot capture, so the compiler can reuse one delegate for all calls.
    /// </summary>
    public static Tween To<TState>(TState state, Func<TState, Quaternion> getter, Action<TState, Quaternion> setter, Quaternion endValue, float duration)
        where TState : class => TweenEngine.Default.To(state, getter, setter, endValue, duration);

    public static Tween To<TState>(TState state, Func<TState, Color> getter, Action<TState, Color> setter, Color endValue, float duration)
        where TState : class => TweenEngine.Default.To(state, getter, setter, endValue, duration);

    /// <inheritdoc cref="TweenEngine.RotateBy"/>
    public static Tween RotateBy(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 eulerDegrees, float duration) =>
        TweenEngine.Default.RotateBy(getter, setter, eulerDegrees, duration);

    /// <inheritdoc cref="TweenEngine.RotateBy{TState}"/>
    public static Tween RotateBy<TState>(TState state, Func<TState, Quaternion> getter, Action<TState, Quaternion> setter, Vector3 eulerDegrees, float duration)
        where TState : class => TweenEngine.Default.RotateBy(state, getter, setter, eulerDegrees, duration);

    /// <summary>
    /// Within this class the name means this method in expressions and the type in declarations.
    /// </summary>
    public static Sequence Sequence() => TweenEngine.Default.Sequence();

    /// <inheritdoc cref="TweenEngine.DelayedCall"/>
    public static Tween DelayedCall(float delay, Action action) => TweenEngine.Default.DelayedCall(delay, action);

    /// <inheritdoc cref="TweenEngine.Kill(object, bool)"/>
    public static int Kill(object target, bool complete = false) => TweenEngine.Default.Kill(target, complete);

    /// <inheritdoc cref="TweenEngine.IsTweening"/>
    public static bool IsTweening(object target) => TweenEngine.Default.IsTweening(target);

    /// <inheritdoc cref="TweenEngine.KillAll"/>
    public static int KillAll(bool complete = false) => TweenEngine.Default.KillAll(complete);
}
