namespace Lustrava.Engine.Tweening;

/// <summary>A timeline of child nodes, each placed at a start time; it plays them as one tween.</summary>
internal sealed class SequenceNode : TweenNode
{
    internal readonly List<TweenNode> Children = [];
    private readonly List<double> _starts = [];
    private double _lastStart;
    private int _loop;
    private double _local = -1;

    internal int ChildCount => Children.Count;

    internal void Insert(double time, TweenNode child)
    {
        child.Parent = this;
        // Kept in order of start time (ties in insertion order), so one long step runs children
        // and callbacks in the order of the timeline.
        var index = _starts.Count;
        while (index > 0 && _starts[index - 1] > time) index--;
        Children.Insert(index, child);
        _starts.Insert(index, time);
        _lastStart = time;
        Duration = (float)Math.Max(Duration, time + child.TotalLength);
    }

    internal void Append(TweenNode child) => Insert(Duration, child);

    internal void Join(TweenNode child) => Insert(_lastStart, child);

    internal void AppendInterval(float seconds) => Duration += seconds;

    /// <summary>The sequence's own time for a loop and raw fraction, after its ease and yoyo.</summary>
    private double LocalAt(int loop, float fraction) => Duration * (double)LoopFraction(loop, fraction);

    internal override void MoveTo(double position, bool callbacks)
    {
        var previous = Position;
        if (position == previous) return;
        Position = position;
        if (position < Delay)
        {
            if (_loop != 0 || _local >= 0) Rewind();
            return;
        }

        var root = Root;
        var stamp = root.Stamp;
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
        var target = LocalAt(loop, fraction);
        if (loop == _loop)
        {
            if (!Traverse(_local, target, callbacks, root, stamp)) return;
        }
        else if (loop > _loop && callbacks)
        {
            // Play out every loop boundary on the way, so callbacks inside each loop still run.
            if (!Traverse(_local, LocalAt(_loop, 1f), true, root, stamp)) return;
            for (var j = _loop + 1; j <= loop; j++)
            {
                double from;
                if (LoopType == LoopType.Yoyo)
                {
                    from = LocalAt(j, 0f);
                }
                else
                {
                    Rewind();
                    from = -1;
                }
                _loop = j;
                _local = from;
                if (!Traverse(from, j == loop ? target : LocalAt(j, 1f), true, root, stamp)) return;
            }
        }
        else
        {
            Rewind();
            if (!Traverse(-1, target, false, root, stamp)) return;
        }
        _loop = loop;
        _local = target;

        if (!callbacks) return;
        if (UpdateCallback != null)
        {
            UpdateCallback();
            if (root.Stamp != stamp) return;
        }
        FireProgressCallbacks(previous, position, root, stamp);
    }

    /// <summary>Moves the children from sequence time <paramref name="from"/> to <paramref name="to"/>.</summary>
    /// <returns>False when a callback interrupted the step.</returns>
    private bool Traverse(double from, double to, bool callbacks, TweenNode root, int stamp)
    {
        _local = to;
        if (to > from)
        {
            // Forward: in insertion order, so a later child wins on a shared property.
            for (var i = 0; i < Children.Count; i++)
            {
                var start = _starts[i];
                if (start > to) continue;
                var child = Children[i];
                child.MoveTo(ChildPosition(to - start, child), callbacks);
                if (root.Stamp != stamp) return false;
            }
        }
        else if (to < from)
        {
            // Backward: in reverse order, so the earliest child's start value is the one left showing.
            for (var i = Children.Count - 1; i >= 0; i--)
            {
                var child = Children[i];
                if (child.Position < 0) continue;
                child.MoveTo(ChildPosition(to - _starts[i], child), callbacks);
                if (root.Stamp != stamp) return false;
            }
        }
        return true;
    }

    private static double ChildPosition(double position, TweenNode child) =>
        position < 0 ? -1 : Math.Min(position, child.TotalLength);

    /// <summary>Puts every touched child back before its start, showing start values, with no callbacks.</summary>
    private void Rewind()
    {
        for (var i = Children.Count - 1; i >= 0; i--)
        {
            var child = Children[i];
            if (child.Position >= 0) child.MoveTo(-1, false);
        }
        _loop = 0;
        _local = -1;
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Children.Clear();
        _starts.Clear();
        _lastStart = 0;
        _loop = 0;
        _local = -1;
    }
}
