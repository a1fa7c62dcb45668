using System.Collections.Concurrent;

namespace Lustrava.Engine;

/// <summary>Work posted from other threads, run on the main thread at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    public static bool HasPending => !Queue.IsEmpty;

    internal static void Drain()
    {
        // Bounded so work that posts more work cannot starve the frame.
        var n = Queue.Count;
        while (n-- > 0 && Queue.TryDequeue(out var a))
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

    internal static void Clear() => Queue.Clear();
}
