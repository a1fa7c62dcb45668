namespace Lustrava.Engine.Tweening;

/// <summary>How a tween reads and writes its value; small structs, so the calls are not virtual.</summary>
internal interface ITweenAccess<T>
{
    T Get();

    void Set(T value);
}

/// <summary>A getter and setter that capture what they need.</summary>
internal readonly struct DelegateAccess<T>(Func<T> getter, Action<T> setter) : ITweenAccess<T>
{
    public T Get() => getter();

    public void Set(T value) => setter(value);
}

/// <summary>
/// A getter and setter that take their object as an argument: with static lambdas nothing is
/// allocated per tween, which matters for tweens started every few frames.
/// </summary>
internal readonly struct StateAccess<TState, T>(TState state, Func<TState, T> getter, Action<TState, T> setter) : ITweenAccess<T>
{
    public T Get() => getter(state);

    public void Set(T value) => setter(state, value);
}
