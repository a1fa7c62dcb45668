/*
 * Checks the frame time log: percentiles per phase, the summary line, the CSV output and the
 * processor clock. A callback tells the log which phase is running and is asked at each Record, so
 * the tests steer it by changing a captured variable. Times go in as seconds and come out as
 * milliseconds. Frames are numbered from 0 across all phases, while counts and percentiles are
 * kept per phase.
 */
using System.Globalization;
using Lustrava.Engine.Diagnostics;

namespace Lustrava.Engine.Tests.Diagnostics;

public sealed class FrameTimeLogTests
{
    private static readonly string[] Phases = ["loading", "running", "end zone"];

    [Theory]
    [InlineData(0.5, 50.0)]
    [InlineData(0.95, 95.0)]
    [InlineData(0.99, 99.0)]
    [InlineData(1.0, 100.0)]
    [InlineData(0.0, 1.0)]
    public void Percentiles_follow_the_nearest_rank_of_each_phase(double q, double expected)
    {
        var phase = 1;
        using var log = new FrameTimeLog(Phases, () => phase);
        // 1..100 ms, shuffled, in "running"; one huge frame elsewhere must not leak into it.
        foreach (var ms in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101)) log.Record(ms / 1000.0);
        // 101 is prime, so the sort key above differs for each of the 100 values and the order is
        // a true shuffle.
        phase = 2;
        log.Record(0.5);
        // With 100 frames of 1 to 100 ms the rank equals the value: 0.95 picks the 95th, 95 ms. A
        // quantile of 0 would give rank 0 and is raised to the first.
        Assert.Equal(expected, log.Percentile("running", q), 2);
        Assert.Equal(100, log.Count("running"));
        Assert.Equal(1, log.Count("end zone"));
        Assert.Equal(500.0, log.Percentile("end zone", 0.5), 2);
        // A phase without frames has no percentile and gives NaN, not zero.
        Assert.True(double.IsNaN(log.Percentile("loading", 0.5)));
    }

    [Fact]
    public void The_summary_names_every_phase_with_frames_and_the_worst_frame_of_the_run()
    {
        var phase = 0;
        using var log = new FrameTimeLog(Phases, () => phase);
        log.Record(0.016);
        log.Record(0.083);
        phase = 1;
        for (var i = 0; i < 10; i++) log.Record(0.0167, 200);
        var line = log.Summary("window");
        // The nearest rank of two frames at 0.5 is the first, so the median is 16.00 and not the
        // mean of 49.50.
        Assert.StartsWith("window: 12 frames; loading 2 frames median 16.00 ", line, StringComparison.Ordinal);
        Assert.Contains("; running 10 frames median 16.70 p95 16.70 p99 16.70 worst 16.70 ms, cpu ", line, StringComparison.Ordinal);
        Assert.Contains(" ms/frame, 200 draws/frame, ", line, StringComparison.Ordinal);
        Assert.Matches(@"; running 10 frames .* \d+ B allocated/frame;", line);
        Assert.DoesNotContain("end zone", line, StringComparison.Ordinal);
        // The 83 ms frame was the second recorded, hence frame 1. It is the worst of the whole
        // run, though most frames belong to the next phase.
        Assert.EndsWith("; worst frame 83.00 ms (frame 1, loading)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_time_to_the_first_picture_is_reported_apart_from_the_frames()
    {
        using var log = new FrameTimeLog(Phases, () => 0);
        // Counted as a frame, these 180 ms would become the worst frame and raise the frame count
        // to 3.
        log.RecordFirstPicture(0.180);
        log.Record(0.016);
        log.Record(0.017);
        var line = log.Summary("window");
        Assert.StartsWith("window: 2 frames; loading 2 frames median 16.", line, StringComparison.Ordinal);
        Assert.Contains("; worst frame 17.00 ms (frame 1, loading)", line, StringComparison.Ordinal);
        Assert.EndsWith("; first picture 180 ms after the window opened", line, StringComparison.Ordinal);
        Assert.Equal(2, log.Count("loading"));
    }

    [Fact]
    public void Frames_beyond_the_histogram_keep_their_exact_worst_time()
    {
        using var log = new FrameTimeLog(Phases, () => 1);
        log.Record(0.010);
        log.Record(1.234);
        // Of two frames, 0.99 asks for rank 2, the long one. Its time is kept exactly, where a
        // histogram's top bucket would just say "this long or longer".
        Assert.Equal(1234.0, log.Percentile("running", 0.99), 3);
        Assert.Equal(1234.0, log.Percentile("running", 1.0), 3);
        Assert.Equal(10.0, log.Percentile("running", 0.5), 2);
    }

    [Fact]
    public void A_phase_number_outside_the_names_counts_as_the_first()
    {
        using var log = new FrameTimeLog(Phases, () => 7);
        log.Record(0.02);
        Assert.Equal(1, log.Count("loading"));
    }

    [Fact]
    public void The_csv_has_a_header_and_one_parsable_line_per_frame()
    {
        var writer = new StringWriter(CultureInfo.InvariantCulture);
        var phase = 0;
        // The log is disposed before the text is read, so that buffered lines have reached the
        // writer.
        using (var log = new FrameTimeLog(Phases, () => phase, writer))
        {
            log.Record(0.0125, 170);
            phase = 2;
            log.Record(0.04);
        }
        var lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(3, lines.Length);
        Assert.Equal(FrameTimeLog.CsvHeader, lines[0]);
        var first = lines[1].Split(',');
        // The columns are frame number, phase, frame time, processor time and draws. Processor
        // time varies from run to run, so it is just parsed and checked for its sign.
        Assert.Equal(["0", "loading", "12.500"], first[..3]);
        Assert.Equal("170", first[4]);
        Assert.True(double.TryParse(first[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var cpu) && cpu >= 0);
        Assert.Equal(["1", "end zone", "40.000"], lines[2].Split(',')[..3]);
        // Draws left out of the call are written as 0, not as an empty field.
        Assert.Equal("0", lines[2].Split(',')[4]);
    }

    [Fact]
    public void Bytes_allocated_between_records_are_counted_for_the_frame_they_end()
    {
        using var log = new FrameTimeLog(Phases, () => 1);
        log.Record(0.01);
        var keep = new byte[100_000];
        log.Record(0.01);
        // Keeps the array in use, so the allocation cannot be optimised away.
        GC.KeepAlive(keep);
        // Two frames: the first has nothing before it, the second holds the array.
        Assert.InRange(log.AllocatedPerFrame("running"), 50_000, 60_000);
    }

    [Fact]
    public void Process_cpu_time_grows_with_work()
    {
        var before = ProcessCpuClock.Seconds;
        var x = 0.0;
        for (var i = 0; i < 20_000_000; i++) x += Math.Sqrt(i);
        // Uses the sum, so the compiler cannot drop the loop that burns the time.
        Assert.True(x > 0);
        Assert.True(ProcessCpuClock.Seconds > before);
    }
}
