namespace Lustrava.Engine.Tweening;

/// <summary>A tween that drives one property through a getter and a setter.</summary>
internal abstract class PropertyNode : TweenNode
{
    internal bool Snapping;
    internal bool Relative;

    /// <summary>True once the start and end values are fixed (at the first step, or by From).</summary>
    internal bool Captured;

    /// <summary>Reads the start value from the getter and works out the end value.</summary>
    protected abstract void Capture();

    /// <summary>Writes the value for <paramref name="loop"/> at eased fraction <paramref name="eased"/>.</summary>
    protected abstract void Render(int loop, float eased);

    internal override void MoveTo(double position, bool callbacks)
    {
        var previous = Position;
        if (position == previous) return;
        Position = position;
        if (position < Delay)
        {
            // Before the start (a rewind or a backward leg of a sequence) shows the start value.
            if (Captured) Render(0, 0f);
            return;
        }

        var root = Root;
        var stamp = root.Stamp;
        if (!Captured)
        {
            Capture();
            Captured = true;
        }
        if (!Started)
        {
            Started = true;
            if (callbacks && StartCallback != null)
            {
                StartCallback();
                if (root.Stamp != stamp) return;
            }
        }

        Locate(position, out var loop, out var fraction);
        Render(loop, LoopFraction(loop, fraction));
        if (!callbacks) return;
        if (UpdateCallback != null)
        {
            UpdateCallback();
            if (root.Stamp != stamp) return;
        }
        FireProgressCallbacks(previous, position, root, stamp);
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Snapping = false;
        Relative = false;
        Captured = false;
    }

    /// <summary>Turns the tween around: it starts at the given value and ends at the current one.</summary>
    internal abstract void MakeFrom();
}
