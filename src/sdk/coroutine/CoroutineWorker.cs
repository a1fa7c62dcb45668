using Lustrava.Engine;

namespace TavrinCoroutine;

/// <summary>The component that hosts every routine of the scheduler; it survives scene loads.</summary>
public sealed class CoroutineWorker : Behaviour
{
    public const string ObjectName = "_CoroutineWorker";

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    /// <summary>Keys of the running keyed routines, for inspection only.</summary>
    public List<string> ActiveCoroutines { get; } = [];

    /// <summary>The host, made on first use and made again when the held one was destroyed or
    /// belongs to a scene that is no longer current.</summary>
    public static CoroutineWorker Instance
    {
        get
        {
            if (Slot.Value.Instance.IsAlive() && ReferenceEquals(Slot.Value.Instance.GameObject.Scene, Scene.Current)) return Slot.Value.Instance;
            var go = new GameObject(ObjectName);
            Slot.Value.Instance = go.AddComponent<CoroutineWorker>();
            go.DontDestroyOnLoad();
            return Slot.Value.Instance;
        }
    }

    /// <summary>Forgets the held host without touching it, so the next use makes a fresh one.</summary>
    internal static void Drop() => Slot.Value.Instance = null;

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
        if (ReferenceEquals(Slot.Value.Instance, this)) Slot.Value.Instance = null;
    }

    private void OnStarted(TavCoroutine entry) => ActiveCoroutines.Add(entry.Key);

    private void OnFinished(TavCoroutine entry, bool isStopped) => ActiveCoroutines.Remove(entry.Key);

    private sealed class State
    {
        public CoroutineWorker? Instance;
    }
}
