using Lustrava.Engine.Logging;

namespace Lustrava.Engine.Tests.Diagnostics;

public sealed class FileLogSinkTests
{
    [Fact]
    public void A_log_file_on_a_full_device_drops_its_lines_and_never_throws()
    {
        // /dev/full answers every write with "no space left on device", as a full disk does.
        if (!File.Exists("/dev/full")) Assert.Fail("this test needs /dev/full (Linux)");
        var told = new List<string>();
        using (var sink = new FileLogSink("/dev/full", trouble: told.Add))
        {
            for (var i = 0; i < 3; i++) sink.Write(new LogEntry(LogSeverity.Error, $"line {i}"));
        }
        Assert.Contains("the log file /dev/full cannot be written", Assert.Single(told), StringComparison.Ordinal);
    }
}
