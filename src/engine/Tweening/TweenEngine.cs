using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lustrava.Engine.Tweening;

/// <summary>
/// Owns, advances and recycles tweens. The frame loop calls <see cref="Update"/> once per phase per
/// frame (and per fixed step); tests call it with exact deltas.
/// </summary>
/// <remarks>
/// Each phase keeps two clocks, game time and real time, advanced by the deltas given to
/// <see cref="Update"/>. A tween stores where on its clock its timeline began, so its position is
/// always the clock reading minus its start time. Tweens created or killed from inside a callback
/// during an update are buffered and taken in or removed once the pass is over.
/// </remarks>
public sealed class TweenEngine
{
    private const int PoolLimit = 1024;

    private static readonly ContextSlot<StrongBox<TweenEngine>> DefaultSlot = new(static () => new(new TweenEngine()));

    private readonly double[] _clocks = new double[6];
    private readonly List<TweenNode> _active = [];
    private readonly List<TweenNode> _pending = [];
    private readonly List<TweenNode> _recycle = [];
    private readonly Dictionary<Type, Stack<TweenNode>> _pools = [];
    private readonly Stack<List<Tween>> _killBuffers = new();
    private bool _updating;

    /// <summary>The engine used by <see cref="Tweens"/>.</summary>
    public static TweenEngine Default
    {
        get => DefaultSlot.Value.Value!;
        set => DefaultSlot.Value.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Receives exceptions thrown by setters, getters and callbacks; the failing tween is killed.</summary>
    public Action<Exception>? OnError { get; set; } = ex => Logging.EngineLog.Exception("Tween failed and was killed: " + ex);

    /// <summary>The ease given to new tweens (sequences start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>The number of tweens alive at the top level (not counting those inside sequences).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active) if (IsLiveRoot(t)) n++;
            foreach (var t in _pending) if (IsLiveRoot(t)) n++;
            return n;
        }
    }

    /// <summary>The clock of a phase: game time, or real time when <paramref name="unscaled"/>.</summary>
    public double GetTime(TweenPhase phase, bool unscaled) => _clocks[ClockIndex(phase, unscaled)];

    /// <summary>Advances every playing tween of <paramref name="phase"/>.</summary>
    /// <param name="deltaTime">Game time elapsed, already scaled by the game's time scale.</param>
    /// <param name="unscaledDeltaTime">Real time elapsed.</param>
    public void Update(TweenPhase phase, float deltaTime, float unscaledDeltaTime)
    {
        if (!Enum.IsDefined(phase)) throw new ArgumentOutOfRangeException(nameof(phase), phase, "unknown phase");
        if (!(deltaTime >= 0f) || !float.IsFinite(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "must be a finite, non-negative number of seconds");
        if (!(unscaledDeltaTime >= 0f) || !float.IsFinite(unscaledDeltaTime))
            throw new ArgumentOutOfRangeException(nameof(unscaledDeltaTime), unscaledDeltaTime, "must be a finite, non-negative number of seconds");
        if (_updating) throw new InvalidOperationException("TweenEngine.Update was called from inside a tween callback.");

        _clocks[ClockIndex(phase, false)] += deltaTime;
        _clocks[ClockIndex(phase, true)] += unscaledDeltaTime;

        _updating = true;
        try
        {
            var count = _active.Count;
            for (var i = 0; i < count; i++)
            {
                var node = _active[i];
                if (node.Killed || node.Parent != null || !node.Playing || node.Completed || node.Phase != phase) continue;
                Advance(node);
            }
        }
        finally
        {
            _updating = false;
        }
        Compact();
    }

    private void Advance(TweenNode node)
    {
        try
        {
            if (node.IsInfinite && node.Duration <= 0f)
                throw new InvalidOperationException("A tween that loops forever needs a duration above zero.");
            var target = (GetTime(node.Phase, node.Unscaled) - node.StartTime) * node.TimeScale;
            var total = node.TotalLength;
            if (target > total) target = total;
            if (target < 0) target = 0;
            node.MoveTo(target, true);
            if (!node.Killed && !node.Completed && !node.IsInfinite && node.Position >= total) Finish(node);
        }
        catch (Exception ex)
        {
            Fail(node, ex);
        }
    }

    private void Finish(TweenNode node)
    {
        node.Completed = true;
        node.Playing = false;
        var stamp = node.Stamp;
        node.CompleteCallback?.Invoke();
        if (node.AutoKill && !node.Killed && node.Stamp == stamp) Kill(node);
    }

    private void Fail(TweenNode node, Exception ex)
    {
        try
        {
            OnError?.Invoke(ex);
        }
        finally
        {
            if (!node.Killed) Kill(node);
        }
    }

    // ----- creation -----

    internal T Rent<T>() where T : TweenNode, new()
    {
        var node = _pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0 ? (T)pool.Pop() : new T();
        node.Engine = this;
        return node;
    }

    private void Register(TweenNode node)
    {
        node.Ease = DefaultEase;
        node.StartTime = GetTime(node.Phase, node.Unscaled);
        (_updating ? _pending : _active).Add(node);
    }

    private Tween CreateValue<T, TMath>(Func<T> getter, Action<T> setter, T endValue, float duration)
        where TMath : struct, ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return CreateValue<T, TMath, DelegateAccess<T>>(new DelegateAccess<T>(getter, setter), endValue, duration);
    }

    private Tween CreateValue<TState, T, TMath>(TState state, Func<TState, T> getter, Action<TState, T> setter, T endValue, float duration)
        where TState : class
        where TMath : struct, ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return CreateValue<T, TMath, StateAccess<TState, T>>(new StateAccess<TState, T>(state, getter, setter), endValue, duration);
    }

    private Tween CreateValue<T, TMath, TAccess>(TAccess access, T endValue, float duration)
        where TMath : struct, ITweenMath<T>
        where TAccess : struct, ITweenAccess<T>
    {
        CheckDuration(duration);
        var node = Rent<ValueTween<T, TMath, TAccess>>();
        node.Init(access, endValue);
        node.Duration = duration;
        Register(node);
        return new Tween(node);
    }

    private static void CheckDuration(float duration)
    {
        if (!(duration >= 0f) || !float.IsFinite(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "must be a finite, non-negative number of seconds");
    }

    /// <summary>Tweens a float from its current value (read when the tween starts) to <paramref name="endValue"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        CreateValue<float, FloatMath>(getter, setter, endValue, duration);

    /// <summary>Tweens an int; values in between are rounded to the nearest whole number.</summary>
    public Tween To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        CreateValue<int, IntMath>(getter, setter, endValue, duration);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        CreateValue<Vector2, Vector2Math>(getter, setter, endValue, duration);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        CreateValue<Vector3, Vector3Math>(getter, setter, endValue, duration);

    /// <summary>Tweens a rotation along the shortest arc.</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        CreateValue<Quaternion, QuaternionMath>(getter, setter, endValue, duration);

    public Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        CreateValue<Color, ColorMath>(getter, setter, endValue, duration);

    // The same with the object passed to the getter and setter: static lambdas then allocate nothing.

    /// <summary>Tweens a float of <paramref name="state"/>, read and written through it.</summary>
    public Tween To<TState>(TState state, Func<TState, float> getter, Action<TState, float> setter, float endValue, float duration)
        where TState : class => CreateValue<TState, float, FloatMath>(state, getter, setter, endValue, duration);

    public Tween To<TState>(TState state, Func<TState, int> getter, Action<TState, int> setter, int endValue, float duration)
        where TState : class => CreateValue<TState, int, IntMath>(state, getter, setter, endValue, duration);

    public Tween To<TState>(TState state, Func<TState, Vector2> getter, Action<TState, Vector2> setter, Vector2 endValue, float duration)
        where TState : class => CreateValue<TState, Vector2, Vector2Math>(state, getter, setter, endValue, duration);

    public Tween To<TState>(TState state, Func<TState, Vector3> getter, Action<TState, Vector3> setter, Vector3 endValue, float duration)
        where TState : class => CreateValue<TState, Vector3, Vector3Math>(state, getter, setter, endValue, duration);

    public Tween To<TState>(TState state, Func<TState, Quaternion> getter, Action<TState, Quaternion> setter, Quaternion endValue, float duration)
        where TState : class => CreateValue<TState, Quaternion, QuaternionMath>(state, getter, setter, endValue, duration);

    public Tween To<TState>(TState state, Func<TState, Color> getter, Action<TState, Color> setter, Color endValue, float duration)
        where TState : class => CreateValue<TState, Color, ColorMath>(state, getter, setter, endValue, duration);

    /// <summary>
    /// Turns a rotation by Euler angles in degrees (about z, then x, then y) in its local frame, so
    /// turns of 360 degrees or more are possible.
    /// </summary>
    public Tween RotateBy(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 eulerDegrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return CreateTurn(new DelegateAccess<Quaternion>(getter, setter), eulerDegrees, duration);
    }

    /// <inheritdoc cref="RotateBy(Func{Quaternion}, Action{Quaternion}, Vector3, float)"/>
    public Tween RotateBy<TState>(TState state, Func<TState, Quaternion> getter, Action<TState, Quaternion> setter, Vector3 eulerDegrees, float duration)
        where TState : class
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return CreateTurn(new StateAccess<TState, Quaternion>(state, getter, setter), eulerDegrees, duration);
    }

    private Tween CreateTurn<TAccess>(TAccess access, Vector3 eulerDegrees, float duration)
        where TAccess : struct, ITweenAccess<Quaternion>
    {
        CheckDuration(duration);
        var node = Rent<EulerRotationTween<TAccess>>();
        node.Init(access, eulerDegrees);
        node.Duration = duration;
        Register(node);
        return new Tween(node);
    }

    /// <summary>An empty sequence, ready to be filled.</summary>
    public Sequence Sequence()
    {
        var node = Rent<SequenceNode>();
        Register(node);
        node.Ease = Ease.Linear;
        return new Sequence(node);
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds.</summary>
    public Tween DelayedCall(float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckDuration(delay);
        var seq = Sequence();
        seq.AppendInterval(delay).AppendCallback(action);
        return seq.Tween;
    }

    internal CallbackNode CreateCallback(Action action)
    {
        var node = Rent<CallbackNode>();
        node.Action = action;
        return node;
    }

    // ----- queries and kills by target -----

    /// <summary>Kills every top-level tween whose target is <paramref name="target"/>.</summary>
    /// <returns>How many were killed.</returns>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, complete);
    }

    /// <summary>Kills every tween.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, complete);

    /// <summary>True when a top-level tween with this target is alive (playing or paused).</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var t in _active) if (IsLiveRoot(t) && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in _pending) if (IsLiveRoot(t) && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    private int KillWhere(object? target, bool complete)
    {
        // A callback run by a completion may add or kill tweens, so work from a snapshot; its list
        // is reused, since objects going back to a pool kill their tweens many times a second.
        var matches = _killBuffers.Count > 0 ? _killBuffers.Pop() : [];
        try
        {
            foreach (var t in _active) if (IsLiveRoot(t) && (target == null || ReferenceEquals(t.Target, target))) matches.Add(new Tween(t));
            foreach (var t in _pending) if (IsLiveRoot(t) && (target == null || ReferenceEquals(t.Target, target))) matches.Add(new Tween(t));
            var killed = 0;
            foreach (var handle in matches)
            {
                if (!handle.IsAlive) continue;
                handle.Kill(complete);
                killed++;
            }
            return killed;
        }
        finally
        {
            matches.Clear();
            _killBuffers.Push(matches);
        }
    }

    private static bool IsLiveRoot(TweenNode t) => !t.Killed && t.Parent == null;

    // ----- control, called through the handles -----

    internal void Kill(TweenNode node)
    {
        if (node.Killed) return;
        MarkKilled(node);
        try
        {
            FireKillCallbacks(node);
        }
        catch (Exception ex)
        {
            OnError?.Invoke(ex);
        }
    }

    private static void MarkKilled(TweenNode node)
    {
        node.Killed = true;
        node.Playing = false;
        node.Version++;
        node.Stamp++;
        if (node is SequenceNode seq) foreach (var child in seq.Children) MarkKilled(child);
    }

    private static void FireKillCallbacks(TweenNode node)
    {
        if (node is SequenceNode seq) foreach (var child in seq.Children) FireKillCallbacks(child);
        node.KillCallback?.Invoke();
    }

    internal void Complete(TweenNode node)
    {
        if (node.Completed) return;
        node.Stamp++;
        try
        {
            // A tween that loops forever completes at the end of the loop it is in.
            var end = node.IsInfinite
                ? node.Delay + (node.CompletedLoopsAt(Math.Max(node.Position, 0)) + 1.0) * node.Duration
                : node.TotalLength;
            node.MoveTo(end, true);
            if (!node.Killed && !node.Completed) Finish(node);
        }
        catch (Exception ex)
        {
            Fail(node, ex);
        }
    }

    internal void Goto(TweenNode node, double position)
    {
        node.Stamp++;
        try
        {
            var total = node.TotalLength;
            position = Math.Clamp(position, 0, total);
            node.MoveTo(position, false);
            node.StartTime = GetTime(node.Phase, node.Unscaled) - position / node.TimeScale;
            if (!node.IsInfinite && position >= total)
            {
                if (!node.Completed) Finish(node);
            }
            else
            {
                node.Completed = false;
            }
        }
        catch (Exception ex)
        {
            Fail(node, ex);
        }
    }

    internal void Restart(TweenNode node)
    {
        node.Stamp++;
        try
        {
            node.MoveTo(-1, false);
            node.Started = false;
            node.Completed = false;
            node.Playing = true;
            node.StartTime = GetTime(node.Phase, node.Unscaled);
        }
        catch (Exception ex)
        {
            Fail(node, ex);
        }
    }

    internal void Play(TweenNode node)
    {
        if (node.Playing || node.Completed) return;
        node.Playing = true;
        Rebase(node);
    }

    /// <summary>Keeps the position while the clock, time scale or time base changes under it.</summary>
    internal void Rebase(TweenNode node) =>
        node.StartTime = GetTime(node.Phase, node.Unscaled) - Math.Max(node.Position, 0) / node.TimeScale;

    // ----- bookkeeping -----

    // Killed tweens and tweens moved into sequences leave the lists only here, after a pass, so
    // nothing is recycled while a call further up the stack may still be using it.

    private void Compact()
    {
        if (_pending.Count > 0)
        {
            _active.AddRange(_pending);
            _pending.Clear();
        }
        var write = 0;
        for (var read = 0; read < _active.Count; read++)
        {
            var node = _active[read];
            if (node.Parent != null) continue;
            if (node.Killed)
            {
                _recycle.Add(node);
                continue;
            }
            _active[write++] = node;
        }
        if (write < _active.Count) _active.RemoveRange(write, _active.Count - write);
        foreach (var node in _recycle) Recycle(node);
        _recycle.Clear();
    }

    private void Recycle(TweenNode node)
    {
        if (node is SequenceNode seq) foreach (var child in seq.Children) Recycle(child);
        var version = node.Version;
        node.ResetForPool();
        node.Version = version;
        var type = node.GetType();
        if (!_pools.TryGetValue(type, out var pool)) _pools[type] = pool = new Stack<TweenNode>();
        if (pool.Count < PoolLimit) pool.Push(node);
    }

    private static int ClockIndex(TweenPhase phase, bool unscaled) => (int)phase * 2 + (unscaled ? 1 : 0);
}
