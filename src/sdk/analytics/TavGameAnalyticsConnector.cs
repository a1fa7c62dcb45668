using System.Globalization;
using System.Text;
using Lustrava.Engine.Analytics.GameAnalytics;
using TavrinGM;

namespace TavrinAnalytics;

/// <summary>
/// Sends events to GameAnalytics as design events with a hierarchical identifier. The SDK starts,
/// and events go out, only once the GM client knows the player id; earlier events wait, in order.
/// </summary>
public sealed class TavGameAnalyticsConnector(IGameAnalytics sdk) : TavAnalyticsConnectorBase
{
    public const int MaxParametersInIdentifier = 4;

    public override string ConnectorName => "Game Analytics";

    public override void InitializeConnector()
    {
        base.InitializeConnector();
        if (sdk.KeepsEventsForLater)
        {
            // Nothing is sent in this run: the session is stored as it happens, the player id filled in when it is sent.
            sdk.Initialize();
            return;
        }
        Log.Debug("Waiting for Game Master to initialize.");
        TavGm.DoAfterInitialized(() =>
        {
            Log.Debug("Game Master initialized. Initializing the SDK.");
            sdk.SetCustomId(TavGm.PlayerId.ToString(CultureInfo.InvariantCulture));
            Log.Debug("Starting  to initialize the SDK");
            Log.Debug("Initializing the GameAnalytics SDK");
            sdk.Initialize();
        });
    }

    public override void Report(string eventName, float? valueToSum = null, IDictionary<string, object?>? parameters = null)
    {
        base.Report(eventName, valueToSum, parameters);
        if (TavGm.IsInitialized || sdk.KeepsEventsForLater)
        {
            Send(eventName, parameters);
            return;
        }
        // The caller may change its dictionary meanwhile; the identifier is taken now.
        var identifier = DesignEventIdentifier(eventName, parameters);
        TavGm.DoAfterInitialized(() =>
        {
            Log.Debug("Game Analytics sending New Design Event");
            sdk.NewDesignEvent(identifier);
        });
    }

    /// <summary>The event name followed by ":key_value" for each of the first four parameters.</summary>
    public static string DesignEventIdentifier(string eventName, IDictionary<string, object?>? parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (parameters is null) return eventName;
        if (parameters.Count == 0)
        {
            Log.Debug(string.Format(null, "You have tried to send an event with empty parameters dictionary in {0} event. You either forgot to add keys in that dictionary, or unnecessarily added that parameter variable.", eventName));
            return eventName;
        }
        var builder = new StringBuilder(eventName, eventName.Length + 64);
        var taken = 0;
        foreach (var (key, value) in parameters)
        {
            if (taken++ == MaxParametersInIdentifier) break;
            builder.Append(':').Append(key).Append('_').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        }
        return builder.ToString();
    }

    private void Send(string eventName, IDictionary<string, object?>? parameters)
    {
        Log.Debug("Game Analytics sending New Design Event");
        sdk.NewDesignEvent(DesignEventIdentifier(eventName, parameters));
    }
}
