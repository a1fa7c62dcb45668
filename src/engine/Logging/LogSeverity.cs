/*
 * Ranks severities in ascending order, which ConsoleLogSink relies on when it compares against its
 * minimum.
 */
namespace Lustrava.Engine.Logging;

public enum LogSeverity
{
    Message,
    Warning,
    Error,
    Exception,
}
