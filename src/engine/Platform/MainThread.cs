using System.Collections.Concurrent;

namespace Lustrava.Engine.Platform;

/// <summary>Work posted from other threads, run on the main thread at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ContextSlot<ConcurrentQueue<Action>> Slot = new(static () => new());

    public static void Post(Action action) => Post(Slot.Value, action);

    public static bool HasPending => !Slot.Value.IsEmpty;

    /// <summary>The calling context's queue, for work that posts from a thread outside its flow.</summary>
    internal static ConcurrentQueue<Action> Queue => Slot.Value;

    internal static void Post(ConcurrentQueue<Action> queue, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    internal static void Drain()
    {
        var queue = Slot.Value;
        // Bounded so work that posts more work cannot starve the frame.
        var n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var a))
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                Logging.EngineLog.Exception(ex);
            }
        }
    }
}
