using System.Runtime.InteropServices;
using Lustrava.Engine;
using Lustrava.Engine.Platform;

namespace Lustrava.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the loop to quit as a closed window does, instead of ending the
/// process where it stands; the quit runs on the main thread at the end of the next frame, exit code 0.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];

    private QuitSignals()
    {
    }

    public static QuitSignals Register()
    {
        var signals = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            signals._registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        return signals;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        MainThread.Post(static () => Application.Quit(0));
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
