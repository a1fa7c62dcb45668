/*
 * Registers itself with EngineLog on construction and stores the already masked entries until
 * Dispose unregisters it, with the list serving as its own lock.
 */
namespace Lustrava.Engine.Logging;

/// <summary>Collects log entries while alive; tests use it to assert on what was logged.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public LogCapture() => EngineLog.AddSink(this);

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a copy, so a caller can loop over it while other threads go on logging.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Lines(LogSeverity severity) =>
        Entries.Where(e => e.Severity == severity).Select(e => e.Text);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Dispose() => EngineLog.RemoveSink(this);
}
