using System.Runtime.CompilerServices;

namespace Lustrava.Engine;

/// <summary>
/// The one home of the engine's shared state. Every static facade (<c>Time</c>, <c>Prefs</c>,
/// <c>Application</c>, the SDK's and the game's statics) keeps what it holds in a
/// <see cref="ContextSlot{T}"/> declared next to it; the slot's value lives in the current
/// context. <see cref="Reset"/> replaces the context with an empty one, so every slot starts
/// afresh, including slots nobody lists anywhere.
/// </summary>
/// <remarks>
/// The current context follows the logical flow (an <see cref="AsyncLocal{T}"/>): work a test
/// starts, awaits and thread-pool continuations included, sees that test's context, so tests can
/// run side by side. A flow that never asked for a context of its own (the app) shares one
/// process-wide context.
/// </remarks>
public sealed class EngineContext
{
    private static readonly AsyncLocal<Holder?> Ambient = new();
    private static readonly Holder Process = new();
    private static int _slotCount;

    // Set while a frame runs on this thread: game code reads Time and friends many times a frame,
    // and a thread-static read costs far less than the flow's AsyncLocal.
    [ThreadStatic]
    private static Holder? _frame;

    private readonly Lock _gate = new();
    private volatile object?[] _values = new object?[Math.Max(Volatile.Read(ref _slotCount), 8)];

    private EngineContext()
    {
    }

    /// <summary>The context of the calling flow.</summary>
    public static EngineContext Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (_frame ?? Ambient.Value ?? Process).Context;
    }

    /// <summary>True while the calling flow shares the process-wide context (it never asked for one of its own).</summary>
    public static bool IsProcessWide => Ambient.Value is null;

    /// <summary>
    /// The one reset point: the calling flow gets a fresh context, so every slot reads its initial
    /// value again; values of the old context that are <see cref="IDisposable"/> are disposed. A
    /// flow without a context of its own gets one here, and keeps it for everything it starts.
    /// </summary>
    public static void Reset()
    {
        var holder = _frame ?? Ambient.Value;
        if (holder is null)
        {
            holder = new Holder();
            Ambient.Value = holder;
        }
        var old = holder.Context;
        holder.Context = new EngineContext();
        old.DisposeValues();
    }

    /// <summary>
    /// Gives the calling flow a fresh context of its own, apart from the flow that started it (a
    /// <see cref="Reset"/> in a started task resets the context it shares with its starter).
    /// </summary>
    public static void Isolate() => Ambient.Value = new Holder();

    /// <summary>Pins the calling flow's context to this thread until the frame is over.</summary>
    internal static Holder? EnterFrame()
    {
        var outer = _frame;
        _frame = Ambient.Value ?? Process;
        return outer;
    }

    internal static void ExitFrame(Holder? outer) => _frame = outer;

    internal static int NewSlotIndex() => Interlocked.Increment(ref _slotCount) - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Get<T>(int index, Func<T> create) where T : class
    {
        var values = _values;
        // A slot's index only ever holds what that slot's factory made.
        if ((uint)index < (uint)values.Length && values[index] is { } value) return Unsafe.As<T>(value);
        return Create(index, create);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T Create<T>(int index, Func<T> create) where T : class
    {
        lock (_gate)
        {
            var values = _values;
            if (index >= values.Length)
            {
                Array.Resize(ref values, Math.Max(index + 1, values.Length * 2));
                _values = values;
            }
            if (values[index] is T existing) return existing;
            var value = create();
            values[index] = value;
            return value;
        }
    }

    private void DisposeValues()
    {
        object?[] values;
        lock (_gate) values = _values;
        foreach (var value in values)
        {
            if (value is IDisposable disposable) disposable.Dispose();
        }
    }

    // A flow's context sits in a holder so that a reset made deep inside an async helper still
    // reaches the code that called it: the flow shares the holder, the holder's context changes.
    internal sealed class Holder
    {
        public volatile EngineContext Context = new();
    }
}
