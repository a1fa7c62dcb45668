namespace Lustrava.Engine.Logging;

/// <summary>
/// The engine log: four severities fanned out to sinks. Registered secrets are masked here,
/// centrally, so no caller can leak them by accident.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];
    private static string[] _secrets = [];

    public static void Message(string text) => Write(LogSeverity.Message, text);
    public static void Warning(string text) => Write(LogSeverity.Warning, text);
    public static void Error(string text) => Write(LogSeverity.Error, text);
    public static void Exception(string text) => Write(LogSeverity.Exception, text);
    public static void Exception(System.Exception ex) => Write(LogSeverity.Exception, ex.ToString());

    public static void Write(LogSeverity severity, string text)
    {
        var masked = Mask(text ?? string.Empty);
        var entry = new LogEntry(severity, masked);
        foreach (var sink in Volatile.Read(ref _sinks))
            sink.Write(entry);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Any later line containing this text shows "***" in its place.</summary>
    public static void AddSecret(string secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (Gate)
        {
            if (Array.IndexOf(_secrets, secret) < 0) _secrets = [.. _secrets, secret];
        }
    }

    private static string Mask(string text)
    {
        var secrets = Volatile.Read(ref _secrets);
        foreach (var s in secrets)
        {
            if (text.Contains(s, StringComparison.Ordinal))
                text = text.Replace(s, "***", StringComparison.Ordinal);
        }
        return text;
    }
}
