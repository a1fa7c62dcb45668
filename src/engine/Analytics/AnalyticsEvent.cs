namespace Lustrava.Engine.Analytics;

/// <summary>One custom event as the engine's analytics service keeps it: a copy of its parameters, in order.</summary>
public readonly record struct AnalyticsEvent(DateTime At, string Name, KeyValuePair<string, object?>[]? Parameters);
