using System.Collections;
using Lustrava.Engine;
using Lustrava.Engine.Routines;
using Lustrava.Engine.Timing;
using TavrinLog;

namespace TavrinCoroutine;

/// <summary>
/// Runs routines on one host that survives scene loads, with a key per routine (one running
/// routine per key), stopping by key and completion reporting. Main thread only.
/// </summary>
/// <remarks>
/// A routine started without a key is keyed by its declaring class's name followed by its
/// iterator function's name (see <see cref="KeyOf"/>). A stop takes effect at the routine's next
/// resumption: <see cref="CoroutineFinished"/> with true is raised at once, the completion callback
/// with true when the current wait is over, and the routine runs no further step of its own.
/// </remarks>
public static class CoroutineController
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    private static Dictionary<string, TavCoroutine> Registry => Slot.Value.Registry;

    public static TavLog Log { get; } = new("CoroutineController", DebugLevels.Warning);

    /// <summary>The running keyed routines by key.</summary>
    public static IReadOnlyDictionary<string, TavCoroutine> Coroutines => Registry;

    /// <summary>Raised after a keyed routine is registered.</summary>
    public static event Action<TavCoroutine>? CoroutineStarted
    {
        add => Slot.Value.CoroutineStarted += value;
        remove => Slot.Value.CoroutineStarted -= value;
    }

    /// <summary>Raised after a keyed routine leaves the registry, with isStopped.</summary>
    public static event Action<TavCoroutine, bool>? CoroutineFinished
    {
        add => Slot.Value.CoroutineFinished += value;
        remove => Slot.Value.CoroutineFinished -= value;
    }

    public static void StartCoroutine(IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(routine, null, overrideIfExists, onFinished);

    public static void StartCoroutine(IEnumerator? routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= KeyOf(routine);
        if (Registry.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format(null, "Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!", key));
                return;
            }
            Log.Info(string.Format(null, "Coroutine already exists! It will be OVERRIDEN! Key: {0}", key));
            StopCoroutine(key);
        }
        RegisterAndStart(key, routine, onFinished);
    }

    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null) return;
        StopCoroutine(KeyOf(routine));
    }

    public static void StopCoroutine(string? key)
    {
        if (key is null || !Registry.TryGetValue(key, out var entry))
        {
            Log.Error("Coroutine does NOT exist! Key: " + key);
            return;
        }
        entry.Stop();
        Registry.Remove(key);
        Slot.Value.CoroutineFinished?.Invoke(entry, true);
        Log.Debug("Coroutine is STOPPED! Key: " + key);
    }

    public static bool IsCoroutineRunning(IEnumerator? routine) => IsCoroutineRunning(KeyOf(routine));

    public static bool IsCoroutineRunning(string? key) =>
        key is not null && Registry.TryGetValue(key, out var entry) && entry.Running;

    /// <summary>Runs the action once the predicate, polled once per frame, returns true.</summary>
    public static void DoAfterCondition(Func<bool> predicate, Action? action, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        var routine = ConditionWait(predicate, action);
        if (key is null) CoroutineWorker.Instance.StartRoutine(routine);
        else RegisterUnchecked(key, routine);
    }

    /// <summary>Runs the action once one fixed physics step (its length read now) has elapsed.</summary>
    public static void DoAfterFixedUpdate(Action action, string? key = null, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        var routine = TimedWait(Time.FixedDeltaTime, action, ignoreTimeScale);
        if (key is null) CoroutineWorker.Instance.StartRoutine(routine);
        else RegisterUnchecked(key, routine);
    }

    /// <summary>Runs the action after the given seconds, of real time unless ignoreTimeScale is false.
    /// A keyed action runs one frame later than an unkeyed one, since keyed routines start in the next frame.</summary>
    public static void DoAfterGivenTime(float time, Action action, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        var routine = TimedWait(time, action, ignoreTimeScale);
        if (key is null) CoroutineWorker.Instance.StartRoutine(routine);
        else StartCoroutine(routine, key, overrideIfExists);
    }

    /// <summary>
    /// Runs the action after the given seconds of the wall clock, whatever the frames' clock does:
    /// a retry of a request must not come sooner because a headless run plays its frames fast.
    /// </summary>
    public static void RetryAfter(float seconds, Action action, string? key = null, bool overrideIfExists = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var routine = WallClockWait(seconds, action);
        if (key is null) CoroutineWorker.Instance.StartRoutine(routine);
        else StartCoroutine(routine, key, overrideIfExists);
    }

    /// <summary>
    /// The key of a routine: the name of the class that declares its iterator function (without a
    /// generic arity suffix) followed by the function's name, as the compiler names the iterator's
    /// state machine (<c>&lt;Function&gt;d__N</c>, nested in the declaring class, or in a closure
    /// class nested in it). A routine that is not a compiler-made iterator (a hand-written
    /// enumerator, one made by a lambda through a helper) has no routine function of its own and
    /// gets the empty key, as does an absent routine; such routines need an explicit key to run
    /// side by side.
    /// </summary>
    public static string KeyOf(IEnumerator? routine)
    {
        if (routine is null) return string.Empty;
        var type = routine.GetType();
        var function = IteratorFunctionName(type.Name);
        if (function is null) return string.Empty;
        var declaring = type.DeclaringType;
        while (declaring is not null && declaring.Name.StartsWith('<')) declaring = declaring.DeclaringType;
        if (declaring is null) return string.Empty;
        return StripArity(declaring.Name) + function;
    }

    private static string? IteratorFunctionName(string typeName)
    {
        // "<Run>d__3", or "<<Outer>g__Local|0_0>d" for a local function.
        if (!typeName.StartsWith('<')) return null;
        var close = typeName.LastIndexOf(">d", StringComparison.Ordinal);
        if (close <= 1) return null;
        return typeName[1..close];
    }

    private static string StripArity(string name)
    {
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }

    private static void RegisterUnchecked(string key, IEnumerator routine)
    {
        // Callers never reuse a running key here; refusing keeps the running routine reachable by its key.
        if (Registry.ContainsKey(key))
        {
            Log.Error(string.Format(null, "Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!", key));
            return;
        }
        RegisterAndStart(key, routine, null);
    }

    private static void RegisterAndStart(string key, IEnumerator? routine, Action<bool>? onFinished)
    {
        Log.Debug("Coroutine will be started. Key: " + key);
        var entry = new TavCoroutine(key, routine, onFinished);
        entry.Finished += OnEntryFinished;
        entry.Start();
        if (entry.IsCompleted)
        {
            // The host could not run it (its object is switched off): registering the key now would hold it for good.
            Log.Warning("Coroutine could not start, its host is inactive! Key: " + key);
            return;
        }
        Registry[key] = entry;
        Slot.Value.CoroutineStarted?.Invoke(entry);
    }

    private static void OnEntryFinished(TavCoroutine entry, bool isStopped)
    {
        entry.Finished -= OnEntryFinished;
        var held = Registry.TryGetValue(entry.Key, out var current);
        if (isStopped)
        {
            // A stop from outside already removed the key, which may now name a new routine. Only an
            // entry the host ended early is still registered, and it is cleaned up here.
            if (held && ReferenceEquals(current, entry))
            {
                Registry.Remove(entry.Key);
                Slot.Value.CoroutineFinished?.Invoke(entry, true);
            }
            return;
        }
        if (!held || !ReferenceEquals(current, entry))
        {
            Log.Error("Coroutine does NOT exist! Key: " + entry.Key);
            return;
        }
        Registry.Remove(entry.Key);
        Slot.Value.CoroutineFinished?.Invoke(entry, false);
    }

    private static IEnumerator TimedWait(float time, Action action, bool ignoreTimeScale)
    {
        yield return ignoreTimeScale ? Wait.RealSeconds(time) : Wait.Seconds(time);
        action();
    }

    private static IEnumerator WallClockWait(float seconds, Action action)
    {
        var started = Lustrava.Engine.Timing.WallClock.GetTimestamp();
        while (Lustrava.Engine.Timing.WallClock.GetElapsedTime(started).TotalSeconds < seconds) yield return null;
        action();
    }

    private static IEnumerator ConditionWait(Func<bool> predicate, Action? action)
    {
        yield return Wait.Until(predicate);
        action?.Invoke();
    }

    private sealed class State
    {
        public Action<TavCoroutine>? CoroutineStarted;
        public Action<TavCoroutine, bool>? CoroutineFinished;
        public readonly Dictionary<string, TavCoroutine> Registry = [];
    }
}
