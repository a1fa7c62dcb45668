using Lustrava.Engine.Platform;

namespace TavrinUtils;

/// <summary>Device facts for reports, read from the engine's platform facts.</summary>
public static class DeviceUtility
{
    public static string GetDeviceOs() => PlatformInfo.DeviceOs;

    public static string GetDeviceModel() => PlatformInfo.DeviceModel;

    /// <summary>
    /// The Android secure id on a phone. This build has no Java bridge, so it returns the empty
    /// string everywhere; the GM client then makes its own random device id once and keeps it.
    /// </summary>
    public static string GetDeviceUniqueId() => string.Empty;
}
