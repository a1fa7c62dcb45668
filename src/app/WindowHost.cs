using Lustrava.Engine.Raylib;
using Lustrava.Engine.Timing;

namespace Lustrava.App;

/// <summary>Runs the loop in a window.</summary>
internal static class WindowHost
{
    public static void Run(EngineLoop loop, AppOptions options)
    {
        var host = new RaylibHost();
        if (options.Screenshot is { } file)
        {
            if (options.ScreenshotAfter is { } after)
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
    }
}
