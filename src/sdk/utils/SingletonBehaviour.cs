/*
 * Finds and holds the one T of the current scene. The first read of Instance, by a caller or by a
 * component's own Awake, searches the scene, stores the object found and runs OnAwake on it; later
 * reads return it while it is alive and its scene is current. Awake then destroys the game object
 * of a component other than the stored one.
 */
using Lustrava.Engine;
using Lustrava.Engine.Logging;

namespace TavrinUtils;

/// <summary>Base of scene controllers of which exactly one may exist. Duplicates destroy themselves.</summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static T? Instance
    {
        get
        {
            // One left in a scene that is no longer current is as gone as a destroyed one.
            if (Slot.Value.Instance.IsAlive() && ReferenceEquals(Slot.Value.Instance.GameObject.Scene, Scene.Current)) return Slot.Value.Instance;
            Slot.Value.Instance = null;
            var found = Scene.Current.FindObjectOfType<T>(includeInactive: true);
            if (found is null)
            {
                LogMissing();
                return null;
            }
            // Stored before OnAwake runs, so an OnAwake that reads Instance gets this object
            // instead of starting a second search.
            Slot.Value.Instance = found;
            found.OnAwake();
            return found;
        }
        set => Slot.Value.Instance = value;
    }

    public abstract void OnAwake();

    protected override void Awake()
    {
        var held = Instance;
        if (held is null)
        {
            var found = Scene.Current.FindObjectOfType<T>(includeInactive: true);
            if (found is not null)
            {
                Slot.Value.Instance = found;
                OnAwake();
            }
            else
            {
                LogMissing();
            }
            return;
        }
        if (!ReferenceEquals(held, this)) EngineObject.Destroy(GameObject);
    }

    private static void LogMissing() =>
        EngineLog.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");

    private sealed class State
    {
        public T? Instance;
    }
}
