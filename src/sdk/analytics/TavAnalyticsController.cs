using Lustrava.Engine;
using Lustrava.Engine.Logging;

namespace TavrinAnalytics;

/// <summary>Fans game events out to the analytics services (stand-in: logged only).</summary>
public static class TavAnalyticsController
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static int FirstLevelReports
    {
        get => Slot.Value.FirstLevelReports;
        private set => Slot.Value.FirstLevelReports = value;
    }

    public static void ReportFirstLevelCompleted()
    {
        FirstLevelReports++;
        EngineLog.Message("analytics: first level completed");
    }

    private sealed class State
    {
        public int FirstLevelReports;
    }
}
