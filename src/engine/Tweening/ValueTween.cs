namespace Lustrava.Engine.Tweening;

/// <summary>A tween of a value of type <typeparamref name="T"/>, with its arithmetic in <typeparamref name="TMath"/>.</summary>
internal sealed class ValueTween<T, TMath> : PropertyNode
    where TMath : struct, ITweenMath<T>
{
    private Func<T>? _getter;
    private Action<T>? _setter;
    private T _target = default!;
    private T _start = default!;
    private T _end = default!;
    private T _change = default!;

    internal void Init(Func<T> getter, Action<T> setter, T endValue)
    {
        _getter = getter;
        _setter = setter;
        _target = endValue;
    }

    protected override void Capture()
    {
        _start = _getter!();
        _end = Relative ? TMath.Apply(_start, _target, 1f) : _target;
        _change = TMath.Difference(_start, _end);
    }

    internal override void MakeFrom()
    {
        var current = _getter!();
        _start = Relative ? TMath.Apply(current, _target, 1f) : _target;
        _end = current;
        _change = TMath.Difference(_start, _end);
        Captured = true;
        Write(_start);
    }

    protected override void Render(int loop, float eased)
    {
        var value = LoopType == LoopType.Incremental
            ? TMath.Apply(_start, _change, loop + eased)
            : TMath.Lerp(_start, _end, eased);
        Write(value);
    }

    private void Write(T value) => _setter!(Snapping ? TMath.Snap(value) : value);

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _getter = null;
        _setter = null;
        _target = _start = _end = _change = default!;
    }
}
