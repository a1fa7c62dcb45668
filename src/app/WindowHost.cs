using System.Globalization;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Raylib;
using Lustrava.Engine.Timing;

namespace Lustrava.App;

/// <summary>Runs the loop in a window.</summary>
internal static class WindowHost
{
    public static void Run(EngineLoop loop, AppOptions options)
    {
        using var host = new RaylibHost(options.WindowWidth, options.WindowHeight) { MaxFrameRate = options.MaxFps };
        if (options.Screenshot is { } file)
        {
            if (options.ScreenshotFrames > 1)
            {
                TakeSeries(loop, host, file, options.ScreenshotAfter ?? 0, options.ScreenshotFrames, options.ScreenshotEvery);
            }
            else if (options.ScreenshotAfter is { } after)
            {
                var start = loop.Clock.Now;
                loop.FrameStarting += () =>
                {
                    if (loop.Clock.Now - start < after || file is null) return;
                    host.RequestScreenshot(file);
                    file = null;
                };
            }
            else
            {
                host.ScreenshotPath = file;
            }
        }
        host.Run(loop);
        ReportFrameRate(host);
    }

    /// <summary>A run of numbered pictures, for looking at a moment frame by frame.</summary>
    private static void TakeSeries(EngineLoop loop, RaylibHost host, string file, double after, int count, int every)
    {
        var start = loop.Clock.Now;
        var stem = Path.Combine(Path.GetDirectoryName(file) ?? ".", Path.GetFileNameWithoutExtension(file));
        var extension = Path.GetExtension(file) is { Length: > 0 } e ? e : ".png";
        var taken = 0;
        var frame = 0;
        loop.FrameStarting += () =>
        {
            if (taken >= count || loop.Clock.Now - start < after) return;
            if (frame++ % every != 0) return;
            taken++;
            host.RequestScreenshot(string.Create(CultureInfo.InvariantCulture, $"{stem}-{taken:D4}{extension}"));
        };
    }

    /// <summary>Writes the frame-time figures of the last frames to the log, to check 60 fps.</summary>
    private static void ReportFrameRate(RaylibHost host)
    {
        var times = host.RecentFrameSeconds.Skip(30).Order().ToArray();
        if (times.Length == 0) return;
        var median = times[times.Length / 2];
        var p95 = times[(int)(times.Length * 0.95)];
        var quality = TavrinGM.TavGm.LiveTune?.CurrentQualitySetting ?? 10;
        EngineLog.Message(string.Create(CultureInfo.InvariantCulture,
            $"window: {host.FramesDrawn} frames drawn, median frame {median * 1000:F1} ms ({1 / median:F0} fps), 95th percentile {p95 * 1000:F1} ms, quality {quality}, scene {host.SceneWidth} x {host.SceneHeight}"));
    }
}
