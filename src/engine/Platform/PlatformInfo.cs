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

    private static PlatformKind? _kind;
    private static string? _language;
    private static string? _deviceModel;
    private static string? _deviceOs;

    public static PlatformKind Kind
    {
        get => _kind ??= Detect();
        set => _kind = value;
    }

    public static bool IsMobile => Kind is PlatformKind.Android or PlatformKind.IOS;

    public static string AppVersion => Application.Version;

    public static string AppIdentifier => Application.Identifier;

    /// <summary>The system's user-interface language as one English word, "Unknown" when it cannot tell.</summary>
    public static string SystemLanguage
    {
        get => _language ??= SystemLanguages.NameOf(CultureInfo.CurrentUICulture);
        set => _language = value;
    }

    public static string DeviceModel
    {
        get => _deviceModel ??= ReadDeviceModel();
        set => _deviceModel = value;
    }

    /// <summary>The operating system with its version.</summary>
    public static string DeviceOs
    {
        get => _deviceOs ??= RuntimeInformation.OSDescription;
        set => _deviceOs = value;
    }

    public static void Reset()
    {
        _kind = null;
        _language = null;
        _deviceModel = null;
        _deviceOs = null;
    }

    private static PlatformKind Detect()
    {
        if (OperatingSystem.IsAndroid()) return PlatformKind.Android;
        if (OperatingSystem.IsIOS()) return PlatformKind.IOS;
        if (OperatingSystem.IsWindows()) return PlatformKind.Windows;
        if (OperatingSystem.IsMacOS()) return PlatformKind.MacOS;
        if (OperatingSystem.IsLinux()) return PlatformKind.Linux;
        return PlatformKind.Unknown;
    }

    // The machine's product name, else its processor's; never the host name, which often names a person.
    private static string ReadDeviceModel()
    {
        if (!OperatingSystem.IsLinux()) return DesktopModel;
        var vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
        var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        if (!string.IsNullOrWhiteSpace(product))
            return string.IsNullOrWhiteSpace(vendor) || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase)
                ? product
                : vendor + " " + product;
        var cpu = ReadCpuModel();
        return string.IsNullOrWhiteSpace(cpu) ? DesktopModel : cpu;
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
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
                return colon < 0 ? null : line[(colon + 1)..].Trim();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }
}
