using System.Net.NetworkInformation;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Platform;

/// <summary>The device's network reachability, read from a settable source at most once per frame.</summary>
public static class Reachability
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    /// <summary>Where the reading comes from; tests put a fake here. Setting it drops the cached reading.</summary>
    public static Func<NetworkReachability> Source
    {
        get => Slot.Value.Source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var state = Slot.Value;
            state.Source = value;
            state.CachedFrame = -1;
        }
    }

    public static NetworkReachability Current
    {
        get
        {
            var state = Slot.Value;
            if (state.CachedFrame == Time.FrameCount) return state.Cached;
            state.Cached = state.Source();
            state.CachedFrame = Time.FrameCount;
            return state.Cached;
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

    private sealed class State
    {
        public Func<NetworkReachability> Source = DesktopSource;
        public long CachedFrame = -1;
        public NetworkReachability Cached;
    }
}
