namespace Lustrava.Engine.Tweening;

/// <summary>
/// A handle to a sequence: tweens, pauses and callbacks laid out on one timeline and played as a
/// single tween. Build it before it first updates; a tween that goes in belongs to it from then on.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(SequenceNode node) => _tween = new Tween(node);

    /// <summary>This sequence as a plain tween handle.</summary>
    public Tween Tween => _tween;

    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    public bool IsAlive => _tween.IsAlive;

    public bool IsPlaying => _tween.IsPlaying;

    /// <summary>The length of one loop so far.</summary>
    public float Duration => _tween.Duration;

    // ----- building -----

    /// <summary>Places <paramref name="tween"/> at the current end.</summary>
    public Sequence Append(Tween tween)
    {
        var (seq, child) = Prepare(tween);
        seq.Append(child);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at the start time of the item added last, so both play together.</summary>
    public Sequence Join(Tween tween)
    {
        var (seq, child) = Prepare(tween);
        seq.Join(child);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds from the start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        CheckTime(time, nameof(time));
        var (seq, child) = Prepare(tween);
        seq.Insert(time, child);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        Building().AppendInterval(seconds);
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the playhead reaches the current end.</summary>
    public Sequence AppendCallback(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var seq = Building();
        seq.Append(seq.Engine.CreateCallback(action));
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the playhead reaches <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action action)
    {
        CheckTime(time, nameof(time));
        ArgumentNullException.ThrowIfNull(action);
        var seq = Building();
        seq.Insert(time, seq.Engine.CreateCallback(action));
        return this;
    }

    private SequenceNode Building()
    {
        if (!_tween.IsAlive) throw new InvalidOperationException("This sequence is no longer alive.");
        var seq = (SequenceNode)_tween.Node!;
        if (seq.Parent != null) throw new InvalidOperationException("This sequence is inside another sequence; build it before adding it.");
        if (seq.Position >= 0 || seq.Started) throw new InvalidOperationException("This sequence has started playing; it can no longer be changed.");
        return seq;
    }

    private (SequenceNode Sequence, TweenNode Child) Prepare(Tween tween)
    {
        var seq = Building();
        if (!tween.IsAlive) throw new ArgumentException("The tween is no longer alive.", nameof(tween));
        var child = tween.Node!;
        if (ReferenceEquals(child, seq)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (!ReferenceEquals(child.Engine, seq.Engine)) throw new ArgumentException("The tween belongs to another engine.", nameof(tween));
        if (child.Parent != null) throw new ArgumentException("The tween is already inside a sequence.", nameof(tween));
        if (child.Position >= 0 || child.Started) throw new ArgumentException("The tween has already started playing.", nameof(tween));
        if (child.IsInfinite) throw new ArgumentException("A tween that loops forever cannot go into a sequence.", nameof(tween));
        return (seq, child);
    }

    private static void CheckTime(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, "must be a finite, non-negative number of seconds");
    }

    // ----- the tween options and controls, returning the sequence for chaining -----

    public Sequence SetEase(Ease ease) { _tween.SetEase(ease); return this; }

    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }

    public Sequence SetLoops(int count, LoopType type = LoopType.Restart) { _tween.SetLoops(count, type); return this; }

    public Sequence SetTarget(object? target) { _tween.SetTarget(target); return this; }

    public Sequence SetUnscaled(bool unscaled = true) { _tween.SetUnscaled(unscaled); return this; }

    public Sequence SetPhase(TweenPhase phase) { _tween.SetPhase(phase); return this; }

    public Sequence SetSpeed(float timeScale) { _tween.SetSpeed(timeScale); return this; }

    public Sequence SetAutoKill(bool autoKill) { _tween.SetAutoKill(autoKill); return this; }

    public Sequence OnStart(Action? action) { _tween.OnStart(action); return this; }

    public Sequence OnUpdate(Action? action) { _tween.OnUpdate(action); return this; }

    public Sequence OnStepComplete(Action? action) { _tween.OnStepComplete(action); return this; }

    public Sequence OnComplete(Action? action) { _tween.OnComplete(action); return this; }

    public Sequence OnKill(Action? action) { _tween.OnKill(action); return this; }

    public Sequence Pause() { _tween.Pause(); return this; }

    public Sequence Play() { _tween.Play(); return this; }

    public Sequence Restart() { _tween.Restart(); return this; }

    public Sequence Goto(double position) { _tween.Goto(position); return this; }

    public void Complete() => _tween.Complete();

    public void Kill(bool complete = false) => _tween.Kill(complete);

    public bool Equals(Sequence other) => _tween.Equals(other._tween);

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => _tween.GetHashCode();

    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);
}
