/*
 * Prefixes the text by severity for the console and file sinks; a value not listed is shown as an
 * exception.
 */
namespace Lustrava.Engine.Logging;

internal static class LogLine
{
    public static string Format(in LogEntry entry) => entry.Severity switch
    {
        LogSeverity.Message => entry.Text,
        LogSeverity.Warning => "warning: " + entry.Text,
        LogSeverity.Error => "error: " + entry.Text,
        _ => "exception: " + entry.Text,
    };
}
