using TavrinCoroutine;
using TavrinLog;
using TavrinUtils;

namespace TavrinGM;

/// <summary>A source of remote settings: the received and initialized flags, their events and the typed getters.</summary>
public abstract class TavRemoteSettingsProvider
{
    public const string InitializationRoutineKey = "gmRemoteSettingsInitialization";

    private bool _pendingSuccess;

    /// <summary>Raised one fixed physics step after a set was received or given up.</summary>
    public event Action<bool>? Initialized;

    /// <summary>Raised at once when a set is received or given up.</summary>
    public event Action<bool>? RemoteSettingsReceived;

    public TavLog Log { get; } = new("TavRemoteSettingsProvider", DebugLevels.Info);

    public bool IsInitialized { get; private set; }

    public bool IsRemoteSettingsReceived { get; private set; }

    public abstract bool HasKey(string key);

    public abstract int GetInt(string key, int defaultValue);

    public abstract float GetFloat(string key, float defaultValue);

    public abstract bool GetBool(string key, bool defaultValue);

    public abstract string GetString(string key, string defaultValue);

    public abstract IDictionary<string, object?> GetObject(string key, IDictionary<string, object?> defaultValue);

    public abstract List<T> GetArray<T>(string key, List<T> defaultValue);

    /// <summary>Runs the action now when initialized, else once, when <see cref="Initialized"/> is raised.</summary>
    public void DoAfterInitialized(Action action)
    {
        ReadyLatch.Run<Action<bool>>(() => IsInitialized, action, fire => _ => fire(), h => Initialized += h, h => Initialized -= h);
    }

    protected void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        RemoteSettingsReceived?.Invoke(isSuccess);
        _pendingSuccess = isSuccess;
        // A second receipt within the same step is reported by the raise already scheduled.
        if (CoroutineController.IsCoroutineRunning(InitializationRoutineKey)) return;
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            IsInitialized = true;
            Initialized?.Invoke(_pendingSuccess);
        }, InitializationRoutineKey, ignoreTimeScale: false);
    }
}
