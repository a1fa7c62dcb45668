/*
 * Animates one value through its accessor: Init stores the accessor and given end, Capture or
 * MakeFrom derives start, end and change, and Render writes the result. Render needs one of those
 * two to have run first.
 */
namespace Lustrava.Engine.Tweening;

/// <summary>A tween of a value of type <typeparamref name="T"/>, with its arithmetic in <typeparamref name="TMath"/>.</summary>
internal sealed class ValueTween<T, TMath, TAccess> : PropertyNode
    where TMath : struct, ITweenMath<T>
    where TAccess : struct, ITweenAccess<T>
{
    private TAccess _access;
    private T _target = default!;
    private T _start = default!;
    private T _end = default!;
    private T _change = default!;

    internal void Init(TAccess access, T endValue)
    {
        _access = access;
        _target = endValue;
    }

    /// <summary>
    /// When relative, the target is an offset: start 2 and target 3 end at 5.
    /// </summary>
    protected override void Capture()
    {
        _start = _access.Get();
        _end = Relative ? TMath.Apply(_start, _target, 1f) : _target;
        _change = TMath.Difference(_start, _end);
    }

    /// <summary>
    /// Runs from the given value to the current one, writing the start at once.
    /// </summary>
    internal override void MakeFrom()
    {
        var current = _access.Get();
        _start = Relative ? TMath.Apply(current, _target, 1f) : _target;
        _end = current;
        _change = TMath.Difference(_start, _end);
        Captured = true;
        Write(_start);
    }

    protected override void Render(int loop, float eased)
    {
        // Incremental loops build on each other: start 0, change 10, loop 2, eased 0.5 gives 25.
        var value = LoopType == LoopType.Incremental
            ? TMath.Apply(_start, _change, loop + eased)
            : TMath.Lerp(_start, _end, eased);
        Write(value);
    }

    private void Write(T value) => _access.Set(Snapping ? TMath.Snap(value) : value);

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _access = default;
        _target = _start = _end = _change = default!;
    }
}
