/*
 * Keeps an object's components and its active state, and answers searches up and down the
 * transform tree. An object is active only if it and all its ancestors are, so changes compare
 * that combined state before and after, and the scene is told only when it differs. Destroying
 * marks the whole subtree at once and queues the object with the scene, which does the rest later.
 * Marked components can remain in the list meanwhile, so the searches skip them.
 */
namespace Lustrava.Engine;

/// <summary>A node of the scene: a name, a tag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an active root object in the current scene.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(Scene.Current, name, parent)
    {
    }

    public GameObject(Scene scene, string name, Transform? parent = null)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform();
        // Attached by hand because AddComponent refuses transforms. It takes index 0 of the list,
        // and Awoken is set directly since it does not pass through Scene.Activate.
        Transform.Attach(this);
        _components.Add(Transform);
        Transform.Awoken = true;
        // Registered as a root first, even when a parent is given; SetParent then moves it under
        // that parent.
        scene.AddRoot(this);
        if (parent is not null) Transform.SetParent(parent, keepWorldPose: false);
    }

    public Scene Scene { get; }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Recurses up to the root, where a missing parent counts as active. A child with ActiveSelf
    /// true under an inactive parent gives false. The cost grows with depth.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public ComponentList Components => new(_components);

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller, so builders can set fields before Awake.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed {Name}");
        // Attaching and listing come before activation, so callbacks run by it can use GameObject
        // and find the component. On an inactive object activation is left until the tree becomes
        // active.
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy) Scene.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface. With several matches, the one added first wins.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, as nothing below it can be
        // active. With includeInactive, destroyed components are still left out.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // By index, as in CollectInChildren: a search that misses walks the whole scene.
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            // Depth first: a match deep under the first child wins over one directly on the
            // second.
            var found = transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        // Stopping at a destroyed object loses nothing, because MarkDestroyed has marked
        // everything below it too.
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        // By index: the renderer walks the scene every frame, and an interface enumerator is an allocation.
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
            transform.GetChild(i).GameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state, so a component on an inactive
        // ancestor is found.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // Must be read before the flag changes. Under an inactive parent it is false both before
        // and after, so the scene hears nothing.
        var was = ActiveInHierarchy;
        _activeSelf = active;
        HierarchyActivationChanged(was);
    }

    internal void HierarchyActivationChanged(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        if (now) Scene.ActivateTree(this);
        else Scene.DeactivateTree(this);
    }

    internal void RequestDestroy()
    {
        if (IsDestroyed) return;
        // Read before marking, since ActiveInHierarchy is false for a destroyed object and the
        // scene could no longer learn that it had been active.
        var wasActive = ActiveInHierarchy;
        MarkDestroyed(this);
        Scene.QueueDestroy(this, wasActive);
    }

    /// <summary>
    /// Marks descendants and their components as well, so a later Destroy on one of them returns
    /// early and is not queued again.
    /// </summary>
    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var c in go._components) c.IsDestroyed = true;
        var transform = go.Transform;
        for (var i = 0; i < transform.ChildCount; i++) MarkDestroyed(transform.GetChild(i).GameObject);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Keeps this root object when the scene is cleared for a new level set.</summary>
    public void DontDestroyOnLoad() => Scene.MarkPersistent(this);
}
