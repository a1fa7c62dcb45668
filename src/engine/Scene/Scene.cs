/*
 * Keeps the root objects and one flat list of behaviours, and drives their callbacks phase by
 * phase. Activate wakes a component, and NotifyEnable registers a behaviour and queues its Start;
 * RunStarts must run before FixedUpdate, Update or LateUpdate will call it. Nothing leaves the
 * behaviour list during a phase: NotifyDisable clears a flag that the phases check through Runs,
 * and ProcessDestroys drops stale entries after working through its queue. Starts and destroys
 * each swap a pair of lists, so a callback can queue more work while one is walked.
 */
using System.Runtime.CompilerServices;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Routines;

namespace Lustrava.Engine;

/// <summary>
/// Holds the objects and runs their callbacks. Changes made while a list is being walked
/// (components enabled, objects destroyed, routines started) take effect at defined points:
/// new behaviours join the next phase, destroyed objects leave at the end of the frame.
/// </summary>
public sealed class Scene
{
    // Passes that may chain new work onto the last before the rest waits: a loop that never settles must not hang the frame.
    private const int MaxPasses = 64;

    private static readonly ContextSlot<StrongBox<Scene?>> CurrentSlot = new(static () => new(null));

    private readonly List<GameObject> _roots = [];
    private readonly HashSet<GameObject> _persistent = [];
    /// <summary>
    /// In order of registration, which is also the order of calls within a phase. Disabled entries
    /// stay until Compact, so indexes hold during a walk.
    /// </summary>
    private readonly List<Behaviour> _behaviours = [];
    /// <summary>
    /// May hold a behaviour twice, or one disabled since it was queued; RunStarts skips those.
    /// </summary>
    private List<Behaviour> _pendingStart = [];
    private List<Behaviour> _startBuffer = [];
    private List<EngineObject> _destroyQueue = [];
    private List<EngineObject> _destroyBuffer = [];
    private bool _needsCompaction;

    /// <summary>The scene the loop runs (an <see cref="EngineLoop"/> makes it); without a loop there is none, and asking throws.</summary>
    public static Scene Current
    {
        get => CurrentSlot.Value.Value ?? throw new MissingServiceException(
            "There is no scene: the engine loop makes one (new EngineLoop(clock)), before any object is made.");
        set => CurrentSlot.Value.Value = value;
    }

    public RoutineRunner Routines { get; } = new();

    /// <summary>The scene's physics world, once one was made for it; its components register there.</summary>
    internal Physics.PhysicsWorld? Physics { get; set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>
    /// Includes disabled and destroyed behaviours until the next Compact.
    /// </summary>
    public int BehaviourCount => _behaviours.Count;

    // ---- finding ----

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            // T may be an interface, so the destroyed flag is read through EngineObject.
            if (found is not null && found is EngineObject { IsDestroyed: false }) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) root.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Appends to a list the caller keeps, so per-frame walks (drawing, raycasts) do not allocate.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var root in _roots) root.CollectInChildren(into, includeInactive);
    }

    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindByName(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Depth first, a parent before its children. An inactive object hides its whole subtree, so an
    /// active-looking child below it is not found either.
    /// </summary>
    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        var transform = go.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var f = FindByName(transform.GetChild(i).GameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    // ---- roots ----

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        _persistent.Remove(go);
    }

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void MarkPersistent(GameObject go)
    {
        // UnloadObjects checks only roots against the persistent set, so a child has to leave its
        // parent or it would be destroyed along with it.
        if (go.Transform.Parent is not null) go.Transform.SetParent(null);
        _persistent.Add(go);
    }

    /// <summary>Destroys every root object that was not marked to survive.</summary>
    public void UnloadObjects()
    {
        // Walks a copy, so the root list may change meanwhile.
        foreach (var root in _roots.ToArray())
            if (!_persistent.Contains(root)) EngineObject.Destroy(root);
    }

    // ---- lifecycle ----

    internal void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            try
            {
                // Awoken is set before a behaviour's own Awake runs, so an Awake that throws is
                // logged, not retried, and the behaviour can still be enabled below.
                c.InternalAwake();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        // Tested only after Awake, which may have disabled the behaviour, destroyed it or
        // deactivated its object.
        if (c is Behaviour { Enabled: true } b && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
            NotifyEnable(b);
    }

    internal void ActivateTree(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        // Goes by index because Awake or OnEnable may add components, which would break a foreach.
        for (var i = 0; i < comps.Count; i++)
        {
            Activate(comps[i]);
            // A callback may have deactivated the object; the remaining components and children
            // then wait for its next activation.
            if (!go.ActiveInHierarchy) return;
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            ActivateTree(children[i].GameObject);
    }

    internal void DeactivateTree(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
            {
                NotifyDisable(b);
                Routines.StopOwner(b);
            }
        }
        var children = go.Transform.Children;
        // A child switched off by itself was already inactive, so its subtree has nothing to be
        // told.
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) DeactivateTree(children[i].GameObject);
    }

    internal void NotifyEnable(Behaviour b)
    {
        if (b.EnableNotified) return;
        // Set before OnEnable runs, so a behaviour that disables itself there gets its OnDisable,
        // and a repeated notice does nothing.
        b.EnableNotified = true;
        // One disabled and enabled again before Compact is still registered; it keeps its place
        // and is not added twice.
        if (!b.Registered)
        {
            b.Registered = true;
            _behaviours.Add(b);
        }
        if (!b.Started) _pendingStart.Add(b);
        Call(b, static x => x.OnEnable());
    }

    internal void NotifyDisable(Behaviour b)
    {
        if (!b.EnableNotified) return;
        b.EnableNotified = false;
        // The entry is only marked as stale here, since a phase may be walking the list.
        _needsCompaction = true;
        Call(b, static x => x.OnDisable());
    }

    private static bool Runs(Behaviour b) => b.EnableNotified && !b.IsDestroyed;

    internal void RunStarts()
    {
        var passes = 0;
        while (_pendingStart.Count > 0)
        {
            // Passes 1 to 64 run; if work is still pending after them, it stays queued and the
            // error is logged.
            if (passes++ == MaxPasses)
            {
                EngineLog.Error($"Scene: starts did not settle in {MaxPasses} passes (each Start enables new behaviours); {_pendingStart.Count} wait for the next pass");
                return;
            }
            (_pendingStart, _startBuffer) = (_startBuffer, _pendingStart);
            // After the swap, behaviours enabled by a Start land in the other list and get their
            // turn in the next pass.
            foreach (var b in _startBuffer)
            {
                // Disabling before Start drops the entry here; enabling again queues a new one,
                // because Started is still false.
                if (b.Started || !Runs(b)) continue;
                b.Started = true;
                Call(b, static x => x.Start());
            }
            _startBuffer.Clear();
        }
    }

    internal void FixedUpdate()
    {
        // The count is taken first, so behaviours registered during the walk are left for a later
        // phase.
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && Runs(b)) Call(b, static x => x.FixedUpdate());
        }
    }

    internal void Update()
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && Runs(b)) Call(b, static x => x.Update());
        }
    }

    internal void LateUpdate()
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && Runs(b)) Call(b, static x => x.LateUpdate());
        }
    }

    /// <summary>
    /// Unlike the frame phases, this does not ask for Started, so an enabled behaviour is reached
    /// even before its Start.
    /// </summary>
    internal void Broadcast(Action<Behaviour> call)
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (Runs(b)) Call(b, call);
        }
    }

    /// <summary>
    /// Logs what a callback throws, so one failing behaviour does not keep the rest from their
    /// turn.
    /// </summary>
    private static void Call(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(GameObject go, bool wasActive)
    {
        _ = wasActive;
        _destroyQueue.Add(go);
    }

    internal void QueueDestroy(Component c) => _destroyQueue.Add(c);

    internal void ProcessDestroys()
    {
        var passes = 0;
        while (_destroyQueue.Count > 0)
        {
            if (passes++ == MaxPasses)
            {
                EngineLog.Error($"Scene: destroys did not settle in {MaxPasses} passes (each OnDestroy destroys more objects); {_destroyQueue.Count} wait for the next frame");
                // Leaves the loop rather than the method, so compaction below still happens.
                break;
            }
            (_destroyQueue, _destroyBuffer) = (_destroyBuffer, _destroyQueue);
            foreach (var obj in _destroyBuffer)
            {
                if (obj is GameObject go) TearDown(go);
                else if (obj is Component c) TearDown(c);
            }
            _destroyBuffer.Clear();
        }
        if (_needsCompaction) Compact();
    }

    private void TearDown(GameObject go)
    {
        // Children go first, and from a copy, because each one removes itself from this object's
        // child list.
        foreach (var child in go.Transform.Children.ToArray()) TearDown(child.GameObject);
        foreach (var c in go.Components.ToArray())
            if (c is not Transform) TearDownComponent(c);
        var parent = go.Transform.Parent;
        if (parent is null) RemoveRoot(go);
        else parent.RemoveChildInternal(go.Transform);
    }

    private void TearDown(Component c)
    {
        TearDownComponent(c);
        c.GameObject.RemoveComponent(c);
    }

    private void TearDownComponent(Component c)
    {
        if (c is Behaviour b)
        {
            // Comes before OnDestroy so that an enabled behaviour gets OnDisable first; one
            // already disabled is not told twice.
            NotifyDisable(b);
            Routines.StopOwner(b);
            // A behaviour that never woke gets no OnDestroy, keeping the two callbacks paired.
            if (b.Awoken) Call(b, static x => x.OnDestroy());
        }
        try
        {
            c.InternalDestroy();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        _needsCompaction = true;
    }

    /// <summary>
    /// Moves running behaviours forward in place and keeps their order: with A, B, C and B
    /// disabled, C moves to index 1, w ends at 2 and one entry is cut from the tail.
    /// </summary>
    private void Compact()
    {
        _needsCompaction = false;
        var w = 0;
        for (var r = 0; r < _behaviours.Count; r++)
        {
            var b = _behaviours[r];
            if (Runs(b)) _behaviours[w++] = b;
            else b.Registered = false;
        }
        _behaviours.RemoveRange(w, _behaviours.Count - w);
    }
}
