using System.Globalization;
using Lustrava.Engine.Diagnostics;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Raylib;
using Lustrava.Engine.Timing;

namespace Lustrava.App;

/// <summary>Runs the loop in a window.</summary>
internal static class WindowHost
{
    /// <summary>
    /// The lowest quality drawn with four-sample anti-aliasing, and only when asked for with
    /// --quality: the hint counts only as the window opens, and only at 10 is the scene drawn
    /// straight to the window (render textures have one sample). Not by the stored setting: the live
    /// tune chose it without the cost (on the software renderer three times the CPU and wall time
    /// of a running frame) and does not tune again once a setting is stored.
    /// </summary>
    public const int MsaaFromQuality = 10;

    public static void Run(EngineLoop loop, AppOptions options, FrameTimeLog frames)
    {
        using var host = new RaylibHost(options.WindowWidth, options.WindowHeight)
        {
            MaxFrameRate = options.MaxFps,
            FrameLog = frames,
            Antialiasing = options.Quality >= MsaaFromQuality,
        };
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
        ReportFrameRate(host, frames);
    }

    /// <summary>A run of numbered pictures, for looking at a moment frame by frame.</summary>
    private static void TakeSeries(EngineLoop loop, RaylibHost host, string file, double after, int count, int every)
    {
        var start = loop.Clock.Now;
        var stem = Path.Combine(Path.GetDirectoryName(file) ?? ".", Path.GetFileNameWithoutExtension(file));
        // A path without an extension gets .png, so "shot" gives shot-0001.png, shot-0002.png and
        // so on.
        var extension = Path.GetExtension(file) is { Length: > 0 } e ? e : ".png";
        var taken = 0;
        var frame = 0;
        loop.FrameStarting += () =>
        {
            if (taken >= count || loop.Clock.Now - start < after) return;
            // Only frames past the delay are counted, starting from 0, so the first of them is
            // always taken; with every = 3, frames 0, 3 and 6 follow.
            if (frame++ % every != 0) return;
            taken++;
            host.RequestScreenshot(string.Create(CultureInfo.InvariantCulture, $"{stem}-{taken:D4}{extension}"));
        };
    }

    /// <summary>Writes the frame-time figures of the whole run to the log, with the scene's drawing size.</summary>
    private static void ReportFrameRate(RaylibHost host, FrameTimeLog frames)
    {
        var quality = TavrinGM.TavGm.LiveTune?.CurrentQualitySetting ?? 10;
        EngineLog.Message(frames.Summary(string.Create(CultureInfo.InvariantCulture, $"window (quality {quality}, scene {host.SceneWidth} x {host.SceneHeight}, MSAA {(host.Antialiasing ? "on" : "off")})")));
    }
}
