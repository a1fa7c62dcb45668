namespace Lustrava.Engine.Tweening;

/// <summary>
/// A handle to a tween or sequence. It remembers which life of the pooled tween it belongs to: once
/// the tween is killed or has completed (and so was killed), the handle is dead. Control calls on a
/// dead or default handle do nothing; setting options on one throws.
/// </summary>
/// <remarks>Options return the handle, so they chain; they can be changed until the tween goes into a sequence.</remarks>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenNode? Node;
    internal readonly int Version;

    internal Tween(TweenNode node)
    {
        Node = node;
        Version = node.Version;
    }

    /// <summary>True until the tween is killed (which completion does, unless auto-kill is off).</summary>
    public bool IsAlive => Node != null && Node.Version == Version;

    public bool IsPlaying => IsAlive && Node!.Root.Playing;

    /// <summary>True when a tween kept alive after completing (auto-kill off) has reached its end.</summary>
    public bool IsComplete => IsAlive && Node!.Completed;

    /// <summary>Seconds of one loop (for a sequence: its length so far).</summary>
    public float Duration => Live.Duration;

    public float Delay => Live.Delay;

    public int Loops => Live.Loops;

    /// <summary>Delay plus all loops; infinite when looping forever.</summary>
    public double TotalDuration => Live.TotalLength;

    /// <summary>Seconds into the timeline, delay included; negative before the first step.</summary>
    public double Position => Live.Position;

    /// <summary>The reading of the tween's clock (its phase, game or real time) at which its timeline starts.</summary>
    public double StartTime => Live.StartTime;

    public object? Target => Live.Target;

    /// <summary>How many loops have been played to their end.</summary>
    public long CompletedLoops => Live.CompletedLoopsAt(Live.Position);

    private TweenNode Live => IsAlive
        ? Node!
        : throw new InvalidOperationException("This tween is no longer alive: it was killed or has completed.");

    private TweenNode Configurable
    {
        get
        {
            var node = Live;
            if (node.Parent != null) throw new InvalidOperationException("This tween is inside a sequence; set its options before adding it.");
            return node;
        }
    }

    private TweenNode? Controllable
    {
        get
        {
            if (!IsAlive) return null;
            if (Node!.Parent != null) throw new InvalidOperationException("This tween is inside a sequence; control the sequence instead.");
            return Node;
        }
    }

    // ----- options -----

    public Tween SetEase(Ease ease)
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        var node = Configurable;
        node.Ease = ease;
        node.CustomEase = null;
        return this;
    }

    /// <summary>A custom curve from 0..1 to the fraction of the change.</summary>
    public Tween SetEase(Func<float, float> ease)
    {
        ArgumentNullException.ThrowIfNull(ease);
        Configurable.CustomEase = ease;
        return this;
    }

    /// <summary>Seconds to wait before the first loop.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || !float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be a finite, non-negative number of seconds");
        Configurable.Delay = seconds;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops in all; -1 loops forever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "must be at least 1, or -1 for ever");
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "unknown loop type");
        var node = Configurable;
        if (type == LoopType.Incremental && node is SequenceNode)
            throw new ArgumentException("A sequence loops by restart or yoyo; put incremental loops on the tweens inside it.", nameof(type));
        node.Loops = count;
        node.LoopType = type;
        return this;
    }

    /// <summary>The object this tween animates, used by kill and query by target.</summary>
    public Tween SetTarget(object? target)
    {
        Configurable.Target = target;
        return this;
    }

    /// <summary>Runs on real time, ignoring the game's time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        var node = Configurable;
        node.Unscaled = unscaled;
        node.Engine.Rebase(node);
        return this;
    }

    /// <summary>The frame phase that advances this tween.</summary>
    public Tween SetPhase(TweenPhase phase)
    {
        if (!Enum.IsDefined(phase)) throw new ArgumentOutOfRangeException(nameof(phase), phase, "unknown phase");
        var node = Configurable;
        node.Phase = phase;
        node.Engine.Rebase(node);
        return this;
    }

    /// <summary>Plays this tween faster (above 1) or slower (below 1).</summary>
    public Tween SetSpeed(float timeScale)
    {
        if (!(timeScale > 0f) || !float.IsFinite(timeScale))
            throw new ArgumentOutOfRangeException(nameof(timeScale), timeScale, "must be a finite number above zero");
        var node = Configurable;
        node.TimeScale = timeScale;
        node.Engine.Rebase(node);
        return this;
    }

    /// <summary>When false, the tween stays alive at its end so it can be restarted or sent back.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        Configurable.AutoKill = autoKill;
        return this;
    }

    /// <summary>Rounds written values to whole units (no effect on rotations and colours).</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        Property(nameof(SetSnapping)).Snapping = snapping;
        return this;
    }

    /// <summary>Treats the end value as a change added to the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        var node = Property(nameof(SetRelative));
        if (node.Captured) throw new InvalidOperationException("SetRelative must come before From and before the tween starts.");
        node.Relative = relative;
        return this;
    }

    /// <summary>
    /// Plays from the given value to the current one instead: the value is written at once, and the
    /// current value (read now) becomes the end. Call SetRelative first for a start relative to now.
    /// </summary>
    public Tween From()
    {
        var node = Property(nameof(From));
        if (node.Captured) throw new InvalidOperationException("From must be called before the tween starts, and only once.");
        node.MakeFrom();
        return this;
    }

    private PropertyNode Property(string option) => Configurable as PropertyNode
        ?? throw new InvalidOperationException($"{option} applies to value tweens, not to sequences.");

    // ----- callbacks (each replaces the previous one) -----

    /// <summary>Runs when the tween first starts moving, after its delay.</summary>
    public Tween OnStart(Action? action) { Live.StartCallback = action; return this; }

    /// <summary>Runs after each step that wrote a value.</summary>
    public Tween OnUpdate(Action? action) { Live.UpdateCallback = action; return this; }

    /// <summary>Runs at the end of each loop.</summary>
    public Tween OnStepComplete(Action? action) { Live.StepCallback = action; return this; }

    /// <summary>Runs when the tween reaches its end (or is completed).</summary>
    public Tween OnComplete(Action? action) { Live.CompleteCallback = action; return this; }

    /// <summary>Runs when the tween dies, whether it completed or was killed.</summary>
    public Tween OnKill(Action? action) { Live.KillCallback = action; return this; }

    // ----- control (no effect on a dead handle) -----

    public Tween Pause()
    {
        Controllable?.Playing = false;
        return this;
    }

    public Tween Play()
    {
        if (Controllable is { } node) node.Engine.Play(node);
        return this;
    }

    /// <summary>Back to the start (delay included), showing start values, and playing. The start values
    /// read when the tween first started are kept; OnStart runs again.</summary>
    public Tween Restart()
    {
        if (Controllable is { } node) node.Engine.Restart(node);
        return this;
    }

    /// <summary>
    /// Jumps to the end, running callbacks on the way, then completes (and, with auto-kill, dies).
    /// A tween that loops forever completes at the end of its current loop.
    /// </summary>
    public void Complete()
    {
        if (Controllable is { } node) node.Engine.Complete(node);
    }

    /// <summary>Sends the tween to <paramref name="position"/> seconds (delay included) without running callbacks
    /// on the way; it stays playing or paused. Reaching the end completes it.</summary>
    public Tween Goto(double position)
    {
        if (double.IsNaN(position)) throw new ArgumentOutOfRangeException(nameof(position), position, "must be a number");
        if (Controllable is { } node) node.Engine.Goto(node, position);
        return this;
    }

    /// <summary>Kills the tween; with <paramref name="complete"/>, first jumps it to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (Controllable is not { } node) return;
        if (complete) node.Engine.Complete(node);
        if (IsAlive) node.Engine.Kill(node);
    }

    public bool Equals(Tween other) => ReferenceEquals(Node, other.Node) && Version == other.Version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Node, Version);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);
}
