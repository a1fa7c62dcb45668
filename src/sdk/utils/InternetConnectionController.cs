using System.Collections;
using Lustrava.Engine;
using Lustrava.Engine.Routines;
using TavrinCoroutine;
using Lustrava.Engine.Platform;

namespace TavrinUtils;

/// <summary>Watches the network reachability once a second of real time and raises
/// <see cref="StatusChanged"/> when the device gains or loses its network route.</summary>
public static class InternetConnectionController
{
    private static readonly WaitRealSeconds PollInterval = Wait.RealSeconds(1f);

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    /// <summary>Raised with the new value of <see cref="HasConnection"/> when it changes.</summary>
    public static event Action<bool>? StatusChanged
    {
        add => Slot.Value.StatusChanged += value;
        remove => Slot.Value.StatusChanged -= value;
    }

    public static bool HasConnection
    {
        get => Slot.Value.HasConnection;
        set
        {
            if (Slot.Value.HasConnection == value) return;
            Slot.Value.HasConnection = value;
            Slot.Value.StatusChanged?.Invoke(value);
        }
    }

    /// <summary>A change between carrier data and local network changes no connection status.</summary>
    public static NetworkReachability InternetReachability
    {
        set
        {
            if (Slot.Value.InternetReachability == value) return;
            Slot.Value.InternetReachability = value;
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    public static void Initialize()
    {
        if (Slot.Value.IsInitialized) return;
        Slot.Value.IsInitialized = true;
        InternetReachability = Reachability.Current;
        CoroutineController.StartCoroutine(Watch());
    }

    /// <summary>Runs the action now when connected, else once, at the next reconnection.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        ReadyLatch.Run<Action<bool>>(static () => HasConnection, action, fire => _ => fire(), h => StatusChanged += h, h => StatusChanged -= h);
    }

    private static IEnumerator Watch()
    {
        while (true)
        {
            InternetReachability = Reachability.Current;
            yield return PollInterval;
        }
    }

    private sealed class State
    {
        public Action<bool>? StatusChanged;
        public bool HasConnection;
        public NetworkReachability InternetReachability = NetworkReachability.NotReachable;
        public bool IsInitialized;
    }
}
