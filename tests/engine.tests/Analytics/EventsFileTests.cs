/*
 * Checks the analytics log against real files in a temporary folder. Events go in through Add, and
 * Flush must report within its timeout that they were written. Both tests dispose the log before
 * they read the files back.
 */
using Lustrava.Engine.Analytics;
using Lustrava.Engine.Tests.Storage;

namespace Lustrava.Engine.Tests.Analytics;

public sealed class EventsFileTests
{
    /// <summary>
    /// The time is fixed, so the output can be compared as exact text; the parameters cover a
    /// number, a string, a null and a fraction.
    /// </summary>
    private static AnalyticsEvent Event(int i) => new(
        new DateTime(2031, 3, 4, 10, 0, 0, DateTimeKind.Utc), "Level",
        [new("Number", i), new("Result", "Win"), new("Absent", null), new("Ratio", 0.5)]);

    [Fact]
    public void Events_are_lines_of_json_with_their_parameters_in_order()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "events.jsonl");
        using (var file = new EventsFile(path, 64 * 1024))
        {
            file.Add(Event(7));
            Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
        }
        Assert.Equal(
            ["{\"time\":\"2031-03-04T10:00:00.0000000Z\",\"name\":\"Level\",\"parameters\":{\"Number\":7,\"Result\":\"Win\",\"Absent\":null,\"Ratio\":0.5}}"],
            File.ReadAllLines(path));
    }

    [Fact]
    public void The_file_stays_within_its_bound_by_moving_the_older_events_aside_once()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "events.jsonl");
        const long bound = 8 * 1024;
        using (var file = new EventsFile(path, bound))
        {
            for (var i = 0; i < 2000; i++)
            {
                file.Add(Event(i));
                // Several writes, so the bound is checked more than once.
                if (i % 100 == 99) Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
            }
            // The loop already flushed after event 1999, so this also shows that a flush with
            // nothing waiting succeeds.
            Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
        }
        // A line takes about 120 bytes, so 2000 events come to some 240 KB, about thirty times the
        // bound. The file is therefore moved aside many times, and each move replaces the previous
        // ".1".
        Assert.InRange(new FileInfo(path).Length, 1, bound);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, bound);
        Assert.False(File.Exists(path + ".2"));
        // The newest event is in the current file.
        Assert.Contains("\"Number\":1999,", File.ReadAllLines(path)[^1]);
    }
}
