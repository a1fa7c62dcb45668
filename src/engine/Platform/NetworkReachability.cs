namespace Lustrava.Engine.Platform;

/// <summary>Whether the device has a network route, and of which kind.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
