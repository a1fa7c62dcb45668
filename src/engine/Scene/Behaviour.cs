using System.Collections;
using Lustrava.Engine.Routines;

namespace Lustrava.Engine;

/// <summary>
/// A component with callbacks. Order of calls over a component's life:
/// Awake (when first attached to an active object, else at its first activation),
/// OnEnable, Start (before the first FixedUpdate or Update), then every frame:
/// FixedUpdate (zero or more per frame, with trigger and collision callbacks after each step),
/// Update, LateUpdate; OnDisable when disabled or deactivated; OnDestroy at the end of the frame
/// in which it was destroyed. Pause, focus and quit reach every active, enabled behaviour.
/// A disabled or destroyed behaviour gets no more frame calls.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Started { get; set; }

    internal bool Registered { get; set; }

    /// <summary>OnEnable ran and OnDisable has not yet.</summary>
    internal bool EnableNotified { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken) return;
            if (value && GameObject.ActiveInHierarchy) GameObject.Scene.NotifyEnable(this);
            else if (!value) GameObject.Scene.NotifyDisable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Awoken && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationFocus(bool focused) { }

    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Runs the routine's first step now; it stops when this behaviour is destroyed or its object deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !Awoken || !GameObject.ActiveInHierarchy)
        {
            Logging.EngineLog.Error($"Routine cannot start: {this} is inactive or destroyed");
            return Routine.Finished;
        }
        return GameObject.Scene.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => GameObject.Scene.Routines.StopOwner(this);

    internal override void InternalAwake()
    {
        base.InternalAwake();
        Awake();
    }
}
