namespace Lustrava.Engine.Tweening;

/// <summary>The arithmetic a tweened value type needs; implemented by small structs so calls are not virtual.</summary>
internal interface ITweenMath<T>
{
    /// <summary>Interpolates without clamping, so overshooting eases (back, elastic) work.</summary>
    static abstract T Lerp(T from, T to, float t);

    /// <summary>The change that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    static abstract T Difference(T from, T to);

    /// <summary><paramref name="value"/> changed by <paramref name="change"/> taken <paramref name="times"/> times.</summary>
    static abstract T Apply(T value, T change, float times);

    /// <summary>Rounds to whole units where that means something; otherwise returns the value unchanged.</summary>
    static abstract T Snap(T value);
}
