namespace Lustrava.Engine;

/// <summary>A part of a <see cref="GameObject"/>. See <see cref="Behaviour"/> for the callback order.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    internal bool Awoken { get; set; }

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Name = go.Name;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    internal void RequestDestroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        GameObject.Scene.QueueDestroy(this);
    }

    /// <summary>Called once when the component is first attached to an object that is active in the hierarchy.</summary>
    internal virtual void InternalAwake() => Awoken = true;

    internal virtual void InternalDestroy() { }
}
