using System.Net.NetworkInformation;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine;

/// <summary>The device's network reachability, read from a settable source at most once per frame.</summary>
public static class Reachability
{
    private static Func<NetworkReachability> _source = DesktopSource;
    private static long _cachedFrame = -1;
    private static NetworkReachability _cached;

    /// <summary>Where the reading comes from; tests put a fake here. Setting it drops the cached reading.</summary>
    public static Func<NetworkReachability> Source
    {
        get => _source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _source = value;
            _cachedFrame = -1;
        }
    }

    public static NetworkReachability Current
    {
        get
        {
            if (_cachedFrame == Time.FrameCount) return _cached;
            _cached = _source();
            _cachedFrame = Time.FrameCount;
            return _cached;
        }
    }

    /// <summary>A desktop has no carrier network: reachable through the local network while any
    /// interface other than loopback is up.</summary>
    public static NetworkReachability DesktopSource()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
            // No readable interface list: treat as offline, the caller retries on its next poll.
        }
        return NetworkReachability.NotReachable;
    }

    internal static void Reset()
    {
        _source = DesktopSource;
        _cachedFrame = -1;
    }
}
