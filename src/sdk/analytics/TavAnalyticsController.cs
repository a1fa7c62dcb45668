using Lustrava.Engine.Logging;

namespace TavrinAnalytics;

/// <summary>Fans game events out to the analytics services (stand-in: logged only).</summary>
public static class TavAnalyticsController
{
    public static int FirstLevelReports { get; private set; }

    public static void ReportFirstLevelCompleted()
    {
        FirstLevelReports++;
        EngineLog.Message("analytics: first level completed");
    }

    internal static void ResetForTests() => FirstLevelReports = 0;
}
