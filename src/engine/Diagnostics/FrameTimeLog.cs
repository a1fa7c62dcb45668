using System.Globalization;
using System.Text;

namespace Lustrava.Engine.Diagnostics;

/// <summary>
/// Frame times of a whole run, kept per phase of play in fixed histograms (no allocation per
/// frame, however long the run), with the process CPU time each phase used and, on request, one
/// CSV line per frame.
/// </summary>
public sealed class FrameTimeLog : IDisposable
{
    /// <summary>Histogram resolution: 0.01 ms, up to <see cref="HistogramMilliseconds"/>; slower frames share the top bin.</summary>
    public const double BinMilliseconds = 0.01;

    public const int HistogramMilliseconds = 250;

    public const string CsvHeader = "frame,phase,ms,cpu_ms,draws,alloc_bytes";

    private readonly Phase[] _phases;
    private readonly Func<int> _currentPhase;
    private readonly TextWriter? _csv;
    private readonly char[] _line = new char[96];
    private double _lastCpu = double.NaN;
    private long _lastAllocated = -1;
    private long _frames;
    private double _worst;
    private long _worstFrame = -1;
    private int _worstPhase;

    private sealed class Phase(string name)
    {
        public string Name { get; } = name;

        public int[] Bins { get; } = new int[(int)(HistogramMilliseconds / BinMilliseconds) + 1];

        public long Count { get; set; }

        public double WallSeconds { get; set; }

        public double CpuSeconds { get; set; }

        public double Worst { get; set; }

        public long Draws { get; set; }

        public long AllocatedBytes { get; set; }
    }

    /// <param name="phaseNames">Names of the phases, by index.</param>
    /// <param name="currentPhase">The phase the frame being recorded belongs to; outside the names it counts as the first.</param>
    /// <param name="csv">Receives the header and one line per frame; the log flushes and disposes it.</param>
    public FrameTimeLog(IReadOnlyList<string> phaseNames, Func<int> currentPhase, TextWriter? csv = null)
    {
        ArgumentNullException.ThrowIfNull(phaseNames);
        ArgumentNullException.ThrowIfNull(currentPhase);
        if (phaseNames.Count == 0) throw new ArgumentException("at least one phase is needed", nameof(phaseNames));
        _phases = [.. phaseNames.Select(n => new Phase(n))];
        _currentPhase = currentPhase;
        _csv = csv;
        _csv?.WriteLine(CsvHeader);
    }

    /// <summary>Opens a CSV file for <paramref name="path"/> (its folder is created).</summary>
    public static StreamWriter OpenCsv(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new StreamWriter(path, append: false, new UTF8Encoding(false), bufferSize: 1 << 16);
    }

    public long Frames => _frames;

    /// <summary>Seconds from the window opening to its first picture; NaN until told.</summary>
    public double FirstPictureSeconds { get; private set; } = double.NaN;

    /// <summary>
    /// The time to the first picture is start-up, not a frame (nothing was on the screen before it):
    /// it is reported on its own, and the frames count from that picture on.
    /// </summary>
    public void RecordFirstPicture(double seconds)
    {
        FirstPictureSeconds = Math.Max(0, seconds);
        _lastCpu = ProcessCpuClock.Seconds;
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// Records one frame of the current phase that took <paramref name="seconds"/> of wall time and
    /// made <paramref name="drawCalls"/> draw calls (0 without a window).
    /// </summary>
    public void Record(double seconds, int drawCalls = 0)
    {
        var cpuNow = ProcessCpuClock.Seconds;
        var cpu = double.IsNaN(_lastCpu) ? 0 : Math.Max(0, cpuNow - _lastCpu);
        _lastCpu = cpuNow;
        // The frames run on the recording thread, so its own count is the frame's garbage.
        var allocatedNow = GC.GetAllocatedBytesForCurrentThread();
        var allocated = _lastAllocated < 0 ? 0 : Math.Max(0, allocatedNow - _lastAllocated);
        _lastAllocated = allocatedNow;
        var index = _currentPhase();
        if ((uint)index >= (uint)_phases.Length) index = 0;
        var phase = _phases[index];
        var ms = Math.Max(0, seconds * 1000);
        var bin = (int)Math.Min(phase.Bins.Length - 1, Math.Round(ms / BinMilliseconds));
        phase.Bins[bin]++;
        phase.Count++;
        phase.WallSeconds += seconds;
        phase.CpuSeconds += cpu;
        phase.Draws += drawCalls;
        phase.AllocatedBytes += allocated;
        if (ms > phase.Worst) phase.Worst = ms;
        if (ms > _worst)
        {
            _worst = ms;
            _worstFrame = _frames;
            _worstPhase = index;
        }
        if (_csv is not null) WriteCsv(index, ms, cpu * 1000, drawCalls, allocated);
        _frames++;
    }

    private void WriteCsv(int phase, double ms, double cpuMs, int draws, long allocated)
    {
        Span<char> s = _line;
        var n = 0;
        _frames.TryFormat(s, out var w, default, CultureInfo.InvariantCulture);
        n += w;
        s[n++] = ',';
        var name = _phases[phase].Name.AsSpan();
        name.CopyTo(s[n..]);
        n += name.Length;
        s[n++] = ',';
        ms.TryFormat(s[n..], out w, "F3", CultureInfo.InvariantCulture);
        n += w;
        s[n++] = ',';
        cpuMs.TryFormat(s[n..], out w, "F3", CultureInfo.InvariantCulture);
        n += w;
        s[n++] = ',';
        draws.TryFormat(s[n..], out w, default, CultureInfo.InvariantCulture);
        n += w;
        s[n++] = ',';
        allocated.TryFormat(s[n..], out w, default, CultureInfo.InvariantCulture);
        n += w;
        _csv!.WriteLine(s[..n]);
    }

    /// <summary>Frames of a phase (by name) so far.</summary>
    public long Count(string phase) => Find(phase)?.Count ?? 0;

    /// <summary>
    /// The frame time at quantile <paramref name="q"/> (0..1) of a phase, in milliseconds, to the
    /// histogram's resolution (rounded to its bin; the exact time for the worst frame and beyond the histogram);
    /// NaN for a phase without frames.
    /// </summary>
    public double Percentile(string phase, double q)
    {
        var p = Find(phase);
        if (p is null || p.Count == 0) return double.NaN;
        if (q >= 1) return p.Worst;
        // Nearest rank: the smallest time with at least q of the frames at or under it.
        var rank = Math.Max(1, (long)Math.Ceiling(Math.Clamp(q, 0, 1) * p.Count));
        long seen = 0;
        for (var i = 0; i < p.Bins.Length; i++)
        {
            seen += p.Bins[i];
            if (seen >= rank) return i == p.Bins.Length - 1 ? p.Worst : Math.Min(p.Worst, i * BinMilliseconds);
        }
        return p.Worst;
    }

    /// <summary>Mean bytes allocated per frame of a phase on the thread that records (the frames' own thread).</summary>
    public double AllocatedPerFrame(string phase)
    {
        var p = Find(phase);
        return p is null || p.Count == 0 ? double.NaN : (double)p.AllocatedBytes / p.Count;
    }

    /// <summary>Mean CPU milliseconds per frame of a phase, every thread of the process together.</summary>
    public double CpuPerFrame(string phase)
    {
        var p = Find(phase);
        return p is null || p.Count == 0 ? double.NaN : p.CpuSeconds * 1000 / p.Count;
    }

    private Phase? Find(string name)
    {
        foreach (var p in _phases)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>
    /// One line: per phase with frames, its count, median, 95th and 99th percentile, worst frame,
    /// CPU, draw calls and bytes allocated (on the recording thread) per frame; then the run's worst frame with its number and phase.
    /// </summary>
    public string Summary(string what)
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.Append(ci, $"{what}: {_frames} frames");
        foreach (var p in _phases)
        {
            if (p.Count == 0) continue;
            sb.Append(ci, $"; {p.Name} {p.Count} frames median {Percentile(p.Name, 0.5):F2} p95 {Percentile(p.Name, 0.95):F2} p99 {Percentile(p.Name, 0.99):F2} worst {p.Worst:F2} ms, cpu {p.CpuSeconds * 1000 / p.Count:F2} ms/frame");
            if (p.Draws > 0) sb.Append(ci, $", {(double)p.Draws / p.Count:F0} draws/frame");
            sb.Append(ci, $", {(double)p.AllocatedBytes / p.Count:F0} B allocated/frame");
        }
        if (_worstFrame >= 0) sb.Append(ci, $"; worst frame {_worst:F2} ms (frame {_worstFrame}, {_phases[_worstPhase].Name})");
        if (!double.IsNaN(FirstPictureSeconds)) sb.Append(ci, $"; first picture {FirstPictureSeconds * 1000:F0} ms after the window opened");
        return sb.ToString();
    }

    public void Dispose()
    {
        if (_csv is null) return;
        try
        {
            _csv.Flush();
        }
        finally
        {
            _csv.Dispose();
        }
    }
}
