using Lustrava.Engine.Timing;
using Lustrava.Engine.Platform;

namespace Lustrava.Engine.Analytics;

/// <summary>
/// The engine's own analytics service: custom events with their parameters, appended to a
/// size-bounded JSON-lines file in the data folder by a thread of its own.
/// </summary>
public static class EngineAnalytics
{
    public const string FileName = "analytics-events.jsonl";
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    /// <summary>The file events go to; opened in the data folder on the first event.</summary>
    public static EventsFile File
    {
        get
        {
            var state = Slot.Value;
            lock (state)
            {
                return state.File ??= new EventsFile(System.IO.Path.Combine(Application.PersistentDataPath, FileName), DefaultMaxBytes);
            }
        }
    }

    /// <summary>Queues a custom event; the parameters are copied, so the caller may reuse its dictionary.</summary>
    public static void CustomEvent(string eventName, IDictionary<string, object?>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        KeyValuePair<string, object?>[]? copy = null;
        if (parameters is { Count: > 0 })
        {
            copy = new KeyValuePair<string, object?>[parameters.Count];
            parameters.CopyTo(copy, 0);
        }
        File.Add(new AnalyticsEvent(WallClock.UtcNow, eventName, copy));
    }

    /// <summary>Writes what is queued and closes the file; the next event opens it again.</summary>
    public static void Close()
    {
        Slot.Value.Dispose();
    }

    // A reset of the context closes the file with it.
    private sealed class State : IDisposable
    {
        public EventsFile? File;

        public void Dispose()
        {
            EventsFile? file;
            lock (this)
            {
                file = File;
                File = null;
            }
            file?.Dispose();
        }
    }
}
