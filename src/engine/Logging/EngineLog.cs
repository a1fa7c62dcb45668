/*
 * Turns each logging call into one masked LogEntry and hands it to the registered sinks in the
 * order they were added, on the calling thread. Sinks and secrets sit in a State object reached
 * through Slot. Both arrays are replaced under a lock on that State and never edited in place, so
 * Write and Mask can read them without locking.
 */
namespace Lustrava.Engine.Logging;

/// <summary>
/// The engine log: four severities fanned out to sinks. Registered secrets are masked here,
/// centrally, so no caller can leak them by accident.
/// </summary>
public static class EngineLog
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static void Message(string text) => Write(LogSeverity.Message, text);
    public static void Warning(string text) => Write(LogSeverity.Warning, text);
    public static void Error(string text) => Write(LogSeverity.Error, text);
    public static void Exception(string text) => Write(LogSeverity.Exception, text);
    public static void Exception(System.Exception ex) => Write(LogSeverity.Exception, ex.ToString());

    public static void Write(LogSeverity severity, string text)
    {
        var state = Slot.Value;
        var masked = Mask(state, text ?? string.Empty);
        var entry = new LogEntry(severity, masked);
        // The loop walks the array read at its start, so a sink added or removed meanwhile counts
        // from the next entry.
        foreach (var sink in Volatile.Read(ref state.Sinks))
            sink.Write(entry);
    }

    public static void AddSink(ILogSink sink)
    {
        var state = Slot.Value;
        lock (state) state.Sinks = [.. state.Sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        var state = Slot.Value;
        // Compares by reference, so each registration of this same object goes; an unknown sink
        // changes nothing.
        lock (state) state.Sinks = Array.FindAll(state.Sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Any later line containing this text shows "***" in its place.</summary>
    public static void AddSecret(string secret)
    {
        // An empty string is found in any text, and Replace throws on an empty search value, so
        // none may enter the list.
        if (string.IsNullOrEmpty(secret)) return;
        var state = Slot.Value;
        lock (state)
        {
            if (Array.IndexOf(state.Secrets, secret) < 0) state.Secrets = [.. state.Secrets, secret];
        }
    }

    private static string Mask(State state, string text)
    {
        var secrets = Volatile.Read(ref state.Secrets);
        foreach (var s in secrets)
        {
            if (text.Contains(s, StringComparison.Ordinal))
                text = text.Replace(s, "***", StringComparison.Ordinal);
        }
        return text;
    }

    private sealed class State
    {
        public ILogSink[] Sinks = [];
        public string[] Secrets = [];
    }
}
