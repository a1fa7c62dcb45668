using Lustrava.Engine.Analytics;

namespace TavrinAnalytics;

/// <summary>Sends every event at once, with its whole parameter dictionary, to the engine's analytics service.</summary>
public sealed class TavEngineAnalyticsConnector : TavAnalyticsConnectorBase
{
    public override string ConnectorName => "Engine Analytics";

    public override void Report(string eventName, float? valueToSum = null, IDictionary<string, object?>? parameters = null)
    {
        base.Report(eventName, valueToSum, parameters);
        Log.Debug("New custom event for the engine's analytics service");
        EngineAnalytics.CustomEvent(eventName, parameters);
    }
}
