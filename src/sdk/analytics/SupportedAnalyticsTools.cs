/*
 * Names the analytics services; TavAnalyticsController keys its connectors by these values.
 */
namespace TavrinAnalytics;

public enum SupportedAnalyticsTools
{
    GameAnalytics = 0,
    EngineAnalytics = 1,
}
