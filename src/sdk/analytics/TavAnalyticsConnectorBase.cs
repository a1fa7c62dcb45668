using TavrinLog;

namespace TavrinAnalytics;

/// <summary>Forwards the controller's events to one analytics service, once the controller has initialised.</summary>
public abstract class TavAnalyticsConnectorBase
{
    protected static readonly TavLog Log = new("TavAnalyticsConnectorBase", DebugLevels.Debug);

    private string? _reportLine;

    protected TavAnalyticsConnectorBase()
    {
        TavAnalyticsController.AnalyticsControllerInitialized += InitializeConnector;
    }

    /// <summary>The service's name in log lines.</summary>
    public abstract string ConnectorName { get; }

    public virtual void InitializeConnector()
    {
        TavAnalyticsController.AnalyticsControllerInitialized -= InitializeConnector;
        Log.Debug(string.Format(null, "Connector for {0} initializing.", ConnectorName));
        TavAnalyticsController.ReportSent += Report;
        Log.Debug(string.Format(null, "{0} Connector listening...", ConnectorName));
    }

    // The line is made once: reports are frequent and the log is usually off.
    public virtual void Report(string eventName, float? valueToSum = null, IDictionary<string, object?>? parameters = null) =>
        Log.Debug(_reportLine ??= "Trying to send custom event report with " + ConnectorName);

    /// <summary>Stops listening; the controller calls it when it goes away.</summary>
    internal void Detach()
    {
        TavAnalyticsController.AnalyticsControllerInitialized -= InitializeConnector;
        TavAnalyticsController.ReportSent -= Report;
    }
}
