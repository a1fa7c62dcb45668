using Lustrava.Engine.Timing;

namespace Lustrava.App;

/// <summary>Runs the loop in a window.</summary>
internal static class WindowHost
{
    public static void Run(EngineLoop loop, string? screenshot)
    {
        _ = loop;
        _ = screenshot;
        throw new NotSupportedException("the window backend is not wired yet");
    }
}
