using Lustrava.Engine;

namespace TavrinCoroutine;

/// <summary>The component that hosts every routine of the scheduler; it survives scene loads.</summary>
public sealed class CoroutineWorker : Behaviour
{
    public const string ObjectName = "_CoroutineWorker";

    private static CoroutineWorker? _instance;

    /// <summary>Keys of the running keyed routines, for inspection only.</summary>
    public List<string> ActiveCoroutines { get; } = [];

    /// <summary>The host, made on first use and made again when the held one was destroyed or
    /// belongs to a scene that is no longer current.</summary>
    public static CoroutineWorker Instance
    {
        get
        {
            if (_instance.IsAlive() && ReferenceEquals(_instance.GameObject.Scene, Scene.Current)) return _instance;
            var go = new GameObject(ObjectName);
            _instance = go.AddComponent<CoroutineWorker>();
            go.DontDestroyOnLoad();
            return _instance;
        }
    }

    /// <summary>Forgets the held host without touching it, so the next use makes a fresh one.</summary>
    internal static void Drop() => _instance = null;

    protected override void Awake()
    {
        CoroutineController.CoroutineStarted += OnStarted;
        CoroutineController.CoroutineFinished += OnFinished;
    }

    protected override void OnDestroy()
    {
        // A replaced host must not keep listening to the static events.
        CoroutineController.CoroutineStarted -= OnStarted;
        CoroutineController.CoroutineFinished -= OnFinished;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void OnStarted(TavCoroutine entry) => ActiveCoroutines.Add(entry.Key);

    private void OnFinished(TavCoroutine entry, bool isStopped) => ActiveCoroutines.Remove(entry.Key);
}
