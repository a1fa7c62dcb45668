/*
 * Checks which TavLog calls reach the engine log, and with what severity and text. The rows of
 * Levels drive the threshold test, and Call turns each level into the matching TavLog method; the
 * switch-off test reuses Call for five levels. A test that reads written lines creates its
 * SdkTestLoop before logging, because the loop's Log is what collects them.
 */
using Lustrava.Engine.Logging;
using TavrinLog;

namespace Lustrava.Sdk.Tests.Log;

public sealed class TavLogTests
{
    /// <summary>
    /// The rows pin the ranking of the levels as well as the filter. Exception passes a Warning
    /// threshold but not an Error one, so it ranks below Error. Debug lines come out with Warning
    /// severity and are told apart by their [DEBUG] tag.
    /// </summary>
    public static TheoryData<DebugLevels, DebugLevels, LogSeverity?, string> Levels => new()
    {
        // threshold, call level, severity written (null: nothing), text
        { DebugLevels.None, DebugLevels.Debug, LogSeverity.Warning, "[DEBUG] [C] : m" },
        { DebugLevels.Debug, DebugLevels.Debug, LogSeverity.Warning, "[DEBUG] [C] : m" },
        { DebugLevels.Info, DebugLevels.Debug, null, "" },
        { DebugLevels.Info, DebugLevels.Info, LogSeverity.Message, "[C] : m" },
        { DebugLevels.Info, DebugLevels.Error, LogSeverity.Error, "[C] : m" },
        { DebugLevels.Warning, DebugLevels.Info, null, "" },
        { DebugLevels.Warning, DebugLevels.Warning, LogSeverity.Warning, "[C] : m" },
        { DebugLevels.Warning, DebugLevels.Exception, LogSeverity.Exception, "[C] : m" },
        { DebugLevels.Error, DebugLevels.Warning, null, "" },
        { DebugLevels.Error, DebugLevels.Exception, null, "" },
        { DebugLevels.Error, DebugLevels.Error, LogSeverity.Error, "[C] : m" },
        { DebugLevels.Special, DebugLevels.Error, null, "" },
    };

    private static void Call(TavLog log, DebugLevels level, string text)
    {
        switch (level)
        {
            case DebugLevels.Debug: log.Debug(text); break;
            case DebugLevels.Info: log.Info(text); break;
            case DebugLevels.Warning: log.Warning(text); break;
            case DebugLevels.Exception: log.Exception(text); break;
            case DebugLevels.Error: log.Error(text); break;
            // Levels without a case must throw: if they did nothing, a row that expects no output
            // would pass without having logged anything.
            default: throw new ArgumentOutOfRangeException(nameof(level));
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task A_call_passes_when_the_threshold_is_at_most_its_level(DebugLevels threshold, DebugLevels level, LogSeverity? severity, string text)
    {
        using var t = new SdkTestLoop();
        Call(new TavLog("C", threshold), level, "m");

        // The whole log is compared, so a passing call must write exactly one entry and a blocked
        // call none.
        if (severity is null) Assert.Empty(t.Log.Entries);
        else Assert.Equal([new LogEntry(severity.Value, text)], t.Log.Entries);
    }

    /// <summary>
    /// The name brings its own trailing space and the prefix brings none. "[PopupManager] "
    /// followed by ": Closing..." therefore has a space before the colon, while "[Close]" sits
    /// right against it. A null name or prefix adds nothing to the line.
    /// </summary>
    [Theory]
    [InlineData("PopupManager", "", "Closing...", "[PopupManager] : Closing...")]
    [InlineData("PopupManager", null, "Closing...", "[PopupManager] : Closing...")]
    [InlineData("PopupManager", "Close", "Closing active view...", "[PopupManager] [Close]: Closing active view...")]
    [InlineData("", "", "hello", ": hello")]
    [InlineData(null, "P", "hello", "[P]: hello")]
    public async Task Lines_carry_the_component_name_and_the_prefix_before_the_colon(string? name, string? prefix, string message, string line)
    {
        using var t = new SdkTestLoop();
        var log = new TavLog(name, DebugLevels.None);
        log.Info(message, prefix!);

        Assert.Equal([line], t.Log.Lines(LogSeverity.Message));
    }

    [Fact]
    public async Task The_component_name_is_bracketed_only_when_set()
    {
        var log = new TavLog("GM", DebugLevels.None);
        // The getter returns the decorated form, not the text that was passed in. The trailing
        // space belongs to it and separates the name from what follows. Setting null reads back as
        // an empty string, not as empty brackets.
        Assert.Equal("[GM] ", log.ComponentName);
        log.ComponentName = "";
        Assert.Equal("", log.ComponentName);
        log.ComponentName = null!;
        Assert.Equal("", log.ComponentName);
    }

    [Fact]
    public async Task With_the_switch_off_no_level_writes_anything()
    {
        using var t = new SdkTestLoop(debugModeOn: false);
        // With this threshold even Debug is written in the table above, so an empty log here is
        // due to the switch and not to filtering.
        var log = new TavLog("C", DebugLevels.None);
        foreach (var level in new[] { DebugLevels.Debug, DebugLevels.Info, DebugLevels.Warning, DebugLevels.Exception, DebugLevels.Error })
            Call(log, level, "m");

        Assert.Empty(t.Log.Entries);
    }
}
