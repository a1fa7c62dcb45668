using Lustrava.Engine;
using Lustrava.Engine.Logging;

namespace TavrinUtils;

/// <summary>Base of scene controllers of which exactly one may exist. Duplicates destroy themselves.</summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? _instance;

    public static T? Instance
    {
        get
        {
            // One left in a scene that is no longer current is as gone as a destroyed one.
            if (_instance.IsAlive() && ReferenceEquals(_instance.GameObject.Scene, Scene.Current)) return _instance;
            _instance = null;
            var found = Scene.Current.FindObjectOfType<T>(includeInactive: true);
            if (found is null)
            {
                LogMissing();
                return null;
            }
            _instance = found;
            found.OnAwake();
            return found;
        }
        set => _instance = value;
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
                _instance = found;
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
}
