/*
 * Carries one line's severity and masked text from EngineLog to the sinks.
 */
namespace Lustrava.Engine.Logging;

public readonly record struct LogEntry(LogSeverity Severity, string Text);
