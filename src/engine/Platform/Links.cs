/*
 * Checks a link's scheme, then hands it to the Opener set for the current context or, without one,
 * to the desktop's own launcher program. Failures to parse or launch are logged and come back as
 * false.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Lustrava.Engine.Logging;

namespace Lustrava.Engine.Platform;

/// <summary>Opens web pages in the system's browser; only http and https, never through a shell.</summary>
public static class Links
{
    /// <summary>Replaces the system's opener, for tests and hosts without a desktop.</summary>
    private static readonly ContextSlot<StrongBox<Func<Uri, bool>?>> OpenerSlot = new(static () => new(null));

    public static Func<Uri, bool>? Opener
    {
        get => OpenerSlot.Value.Value;
        set => OpenerSlot.Value.Value = value;
    }

    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            EngineLog.Error("Only http and https links can be opened: " + url);
            return false;
        }
        // Runs outside the try below, so an exception from the opener reaches the caller.
        if (Opener is { } opener) return opener(uri);
        var program = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            // True means only that the launcher started; its exit code is not read.
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Error("The link could not be opened: " + e.Message);
            return false;
        }
    }
}
