/*
 * Answers questions about the device from a per-context State whose fields start as null. The
 * first read of a property detects the value and stores it, and later reads return the stored one.
 * A setter writes the same field, so a value set beforehand keeps detection from running. The
 * app's version and identifier are passed through from Application instead.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Lustrava.Engine.Platform;

/// <summary>
/// Facts about the device and the app. Each can be set, so a test or a simulated build can
/// pose as another device; <see cref="Reset"/> goes back to the real ones.
/// </summary>
public static class PlatformInfo
{
    private const string DesktopModel = "Desktop";

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static PlatformKind Kind
    {
        get => Slot.Value.Kind ??= Detect();
        set => Slot.Value.Kind = value;
    }

    /// <summary>
    /// Follows Kind, so posing as Android or IOS changes this too.
    /// </summary>
    public static bool IsMobile => Kind is PlatformKind.Android or PlatformKind.IOS;

    public static string AppVersion => Application.Version;

    public static string AppIdentifier => Application.Identifier;

    /// <summary>The system's user-interface language as one English word, "Unknown" when it cannot tell.</summary>
    public static string SystemLanguage
    {
        get => Slot.Value.Language ??= SystemLanguages.NameOf(CultureInfo.CurrentUICulture);
        set => Slot.Value.Language = value;
    }

    public static string DeviceModel
    {
        get => Slot.Value.DeviceModel ??= ReadDeviceModel();
        set => Slot.Value.DeviceModel = value;
    }

    /// <summary>The operating system with its version.</summary>
    public static string DeviceOs
    {
        get => Slot.Value.DeviceOs ??= RuntimeInformation.OSDescription;
        set => Slot.Value.DeviceOs = value;
    }

    /// <summary>
    /// Clears the stored values, so the next read of each detects again. AppVersion and
    /// AppIdentifier keep what Application holds.
    /// </summary>
    public static void Reset()
    {
        var state = Slot.Value;
        state.Kind = null;
        state.Language = null;
        state.DeviceModel = null;
        state.DeviceOs = null;
    }

    private static PlatformKind Detect()
    {
        if (OperatingSystem.IsAndroid()) return PlatformKind.Android;
        if (OperatingSystem.IsIOS()) return PlatformKind.IOS;
        if (OperatingSystem.IsWindows()) return PlatformKind.Windows;
        if (OperatingSystem.IsMacOS()) return PlatformKind.MacOS;
        if (OperatingSystem.IsLinux()) return PlatformKind.Linux;
        // Unknown is stored like any other result, so detection does not repeat until Kind is
        // reset.
        return PlatformKind.Unknown;
    }

    // The machine's product name, else its processor's; never the host name, which often names a person.
    private static string ReadDeviceModel()
    {
        // The files read below belong to Linux, so other systems get the fixed name.
        if (!OperatingSystem.IsLinux()) return DesktopModel;
        var vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
        var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        if (!string.IsNullOrWhiteSpace(product))
        {
            // Avoids naming the vendor twice: "Acme" with "Acme Book" stays "Acme Book", while
            // "Acme" with "Book" becomes "Acme Book".
            return string.IsNullOrWhiteSpace(vendor) || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase)
                ? product
                : vendor + " " + product;
        }

        var cpu = ReadCpuModel();
        return string.IsNullOrWhiteSpace(cpu) ? DesktopModel : cpu;
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            // ReadLines is lazy, so only the start of the file is read; a missing or empty file
            // gives null.
            return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? ReadCpuModel()
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                // Returns at the first matching line, since each processor repeats it; "model name
                // : X200" gives "X200".
                return colon < 0 ? null : line[(colon + 1)..].Trim();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }

    private sealed class State
    {
        /// <summary>
        /// Null means not yet detected, which is why the kind is nullable although Unknown exists.
        /// </summary>
        public PlatformKind? Kind;
        public string? Language;
        public string? DeviceModel;
        public string? DeviceOs;
    }
}
