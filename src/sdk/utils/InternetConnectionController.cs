using System.Collections;
using Lustrava.Engine;
using Lustrava.Engine.Routines;
using TavrinCoroutine;

namespace TavrinUtils;

/// <summary>Watches the network reachability once a second of real time and raises
/// <see cref="StatusChanged"/> when the device gains or loses its network route.</summary>
public static class InternetConnectionController
{
    private static readonly WaitRealSeconds PollInterval = Wait.RealSeconds(1f);

    private static bool _hasConnection;
    private static NetworkReachability _internetReachability = NetworkReachability.NotReachable;
    private static bool _isInitialized;

    /// <summary>Raised with the new value of <see cref="HasConnection"/> when it changes.</summary>
    public static event Action<bool>? StatusChanged;

    public static bool HasConnection
    {
        get => _hasConnection;
        set
        {
            if (_hasConnection == value) return;
            _hasConnection = value;
            StatusChanged?.Invoke(value);
        }
    }

    /// <summary>A change between carrier data and local network changes no connection status.</summary>
    public static NetworkReachability InternetReachability
    {
        set
        {
            if (_internetReachability == value) return;
            _internetReachability = value;
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    public static void Initialize()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        InternetReachability = Reachability.Current;
        CoroutineController.StartCoroutine(Watch());
    }

    /// <summary>Runs the action now when connected, else once, at the next reconnection.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (HasConnection)
        {
            action();
            return;
        }
        void OnStatusChanged(bool connected)
        {
            if (!connected) return;
            StatusChanged -= OnStatusChanged;
            action();
        }
        StatusChanged += OnStatusChanged;
    }

    internal static void ResetForTests()
    {
        _hasConnection = false;
        _internetReachability = NetworkReachability.NotReachable;
        _isInitialized = false;
        StatusChanged = null;
    }

    private static IEnumerator Watch()
    {
        while (true)
        {
            InternetReachability = Reachability.Current;
            yield return PollInterval;
        }
    }
}
