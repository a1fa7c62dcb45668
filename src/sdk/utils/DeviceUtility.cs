using System.Runtime.InteropServices;

namespace TavrinUtils;

/// <summary>Device facts for reports. On a desktop the model is the machine's product name or,
/// failing that, its processor's; the host name is never used, since it often names a person.</summary>
public static class DeviceUtility
{
    private static readonly Lazy<string> Model = new(ReadModel);

    public static string GetDeviceOs() => RuntimeInformation.OSDescription;

    public static string GetDeviceModel() => Model.Value;

    /// <summary>
    /// The Android secure id on a phone. This build has no Java bridge, so it returns the empty
    /// string everywhere; the GM client then makes its own random device id once and keeps it.
    /// </summary>
    public static string GetDeviceUniqueId() => string.Empty;

    private static string ReadModel()
    {
        if (OperatingSystem.IsLinux())
        {
            var vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
            var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
            if (!string.IsNullOrWhiteSpace(product))
                return string.IsNullOrWhiteSpace(vendor) || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase)
                    ? product
                    : vendor + " " + product;
            var cpu = ReadCpuModel();
            if (!string.IsNullOrWhiteSpace(cpu)) return cpu;
        }
        return RuntimeInformation.OSArchitecture + " " + RuntimeInformation.RuntimeIdentifier;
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
