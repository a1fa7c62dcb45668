/*
 * Builds one line from a component name, an optional prefix and a message, and hands it to
 * EngineLog. The level methods funnel into Write, which drops a message that ranks below the
 * instance's DebugLevel or arrives while the shared IsDebugModeOn is off. That switch lives in
 * State and starts false, so nothing is written until something turns it on.
 */
using Lustrava.Engine;
using Lustrava.Engine.Logging;

namespace TavrinLog;

/// <summary>A component's logger: its name, a threshold, and one process-wide switch.</summary>
public sealed class TavLog(string? componentName, DebugLevels debugLevel)
{
    private string? _componentName = componentName;

    /// <summary>Off in shipped builds: while false, no logger writes anything.</summary>
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static bool IsDebugModeOn
    {
        get => Slot.Value.IsDebugModeOn;
        set => Slot.Value.IsDebugModeOn = value;
    }

    public DebugLevels DebugLevel { get; set; } = debugLevel;

    /// <summary>
    /// Set the bare name: the getter adds brackets and a trailing space, so "Nav" reads back as
    /// "[Nav] ".
    /// </summary>
    public string ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? string.Empty : "[" + _componentName + "] ";
        set => _componentName = value;
    }

    public void Debug(string log, string prefix = "") => Write(DebugLevels.Debug, log, prefix);

    public void Info(string log, string prefix = "") => Write(DebugLevels.Info, log, prefix);

    public void Warning(string log, string prefix = "") => Write(DebugLevels.Warning, log, prefix);

    public void Error(string log, string prefix = "") => Write(DebugLevels.Error, log, prefix);

    public void Exception(string log, string prefix = "") => Write(DebugLevels.Exception, log, prefix);

    /// <summary>The line a message at this prefix becomes, whether or not it is written.</summary>
    public string Format(string log, string? prefix = null)
    {
        // Component "Nav", prefix "Open" and log "done" give "[Nav] [Open]: done"; with neither
        // name nor prefix the line is ": done".
        var p = string.IsNullOrEmpty(prefix) ? string.Empty : "[" + prefix + "]";
        return ComponentName + p + ": " + log;
    }

    private void Write(DebugLevels level, string log, string? prefix)
    {
        // Compares enum order, so a message exactly at the threshold passes.
        if (DebugLevel > level) return;
        if (!IsDebugModeOn) return;
        var line = Format(log, prefix);
        switch (level)
        {
            // Shares the warning channel; the tag tells the two apart.
            case DebugLevels.Debug:
                EngineLog.Warning("[DEBUG] " + line);
                break;
            case DebugLevels.Info:
                EngineLog.Message(line);
                break;
            case DebugLevels.Warning:
                EngineLog.Warning(line);
                break;
            case DebugLevels.Exception:
                EngineLog.Exception(line);
                break;
            case DebugLevels.Error:
            case DebugLevels.Special:
                EngineLog.Error(line);
                break;
        }
    }

    private sealed class State
    {
        public bool IsDebugModeOn;
    }
}
