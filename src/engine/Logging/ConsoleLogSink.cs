namespace Lustrava.Engine.Logging;

/// <summary>Writes to standard error so that standard output stays free for the app's own lines.</summary>
public sealed class ConsoleLogSink(LogSeverity minimum = LogSeverity.Message) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Severity < minimum) return;
        Console.Error.WriteLine(LogLine.Format(entry));
    }
}
