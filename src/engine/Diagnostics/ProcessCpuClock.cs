using System.Runtime.InteropServices;

namespace Lustrava.Engine.Diagnostics;

/// <summary>
/// CPU time the whole process has used, every thread together (a software renderer draws on
/// threads of its own, so the main thread's time alone would hide most of a frame's cost).
/// </summary>
public static partial class ProcessCpuClock
{
    private const int ClockProcessCpuTimeId = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Native = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ClockProcessCpuTimeId, out _) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Seconds of CPU used so far; without the native clock, the runtime's coarser figure.</summary>
    public static double Seconds
    {
        get
        {
            if (Native && ClockGetTime(ClockProcessCpuTimeId, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
            return Environment.CpuUsage.TotalTime.TotalSeconds;
        }
    }
}
