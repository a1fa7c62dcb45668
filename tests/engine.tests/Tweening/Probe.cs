/*
 * Gives the tween tests something to animate: public fields that getters and setters close over,
 * helpers that start tweens on them, and a log that callbacks write to in order.
 */
using System.Numerics;
using Lustrava.Engine.Tweening;

namespace Lustrava.Engine.Tests.Tweening;

/// <summary>A plain object with tweenable properties, and a log of callback names.</summary>
internal sealed class Probe
{
    public float Value;
    public int Count;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Color Tint = Color.White;
    public List<string> Log { get; } = [];

    /// <summary>
    /// Linear easing keeps expected values simple: end 10 over 1 s reads 2.5 after 0.25 s.
    /// </summary>
    public Tween Float(TweenEngine engine, float end, float duration) =>
        engine.To(() => Value, v => Value = v, end, duration).SetEase(Ease.Linear);

    public Tween Move(TweenEngine engine, Vector3 end, float duration) =>
        engine.To(() => Position, v => Position = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Sets these four callbacks on the tween, so a test that wants its own OnUpdate can still
    /// chain it afterwards.
    /// </summary>
    public Tween Logged(Tween t, string name) => t
        .OnStart(() => Log.Add(name + ".start"))
        .OnStepComplete(() => Log.Add(name + ".step"))
        .OnComplete(() => Log.Add(name + ".complete"))
        .OnKill(() => Log.Add(name + ".kill"));

    public static void Run(TweenEngine engine, int frames, float dt, TweenPhase phase = TweenPhase.Normal)
    {
        for (var i = 0; i < frames; i++) engine.Update(phase, dt, dt);
    }
}
