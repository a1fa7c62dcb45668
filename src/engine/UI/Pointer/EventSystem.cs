using System.Numerics;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Platform;

namespace Lustrava.Engine.UI.Pointer;

/// <summary>
/// Turns the queued pointer changes of <see cref="PointerInput"/> into calls on UI elements, once
/// per frame before any Update. The element hit is the topmost active graphic with
/// <see cref="Graphic.RaycastTarget"/> whose screen rectangle, turned as drawn and cut by its
/// <see cref="RectMask"/>s, holds the point; each event goes to
/// the nearest object, from the hit upwards, with a handler for it. Up, drag and end-drag go to
/// the handlers found from the element hit at the down; a click needs the up over the same click
/// handler and no drag.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Drag threshold in pixels on a desktop screen.</summary>
    public const float DefaultDragThreshold = 10f;

    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _graphics = [];
    private readonly List<GameObject> _oldChain = [];
    private readonly List<GameObject> _newChain = [];
    private readonly PointerEventData _drag = new();

    private GameObject? _hovered;
    private GameObject? _pressHit;
    private GameObject? _downTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private bool _dragging;
    private float _pressDragThreshold;
    private float? _dragThreshold;
    private bool _clickEligible;
    private bool _hasPosition;

    public EventSystem(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _scene = scene;
    }

    /// <summary>
    /// Pixels the pointer must move from its down point before a drag begins: by default it follows
    /// the screen's density (<see cref="ThresholdForDpi"/>); a set value holds until set again.
    /// A drag handler that is an <see cref="IDragThresholdProvider"/> sets its own.
    /// </summary>
    public float DragThreshold
    {
        get => _dragThreshold ?? ThresholdForDpi(Screen.Dpi);
        set => _dragThreshold = value;
    }

    /// <summary>The topmost raycast target under the pointer, as of the last pointer event.</summary>
    public GameObject? Hovered => _hovered.IsAlive() ? _hovered : null;

    public bool IsPointerOverUi => Hovered is not null;

    public bool IsDragging => _dragging;

    /// <summary>The threshold for a screen of the given density: 10 px at 160 dpi and below, more on denser screens.</summary>
    public static float ThresholdForDpi(float dpi) =>
        float.IsFinite(dpi) && dpi > 160f ? DefaultDragThreshold * dpi / 160f : DefaultDragThreshold;

    /// <summary>The topmost graphic that accepts the pointer at a point in window pixels.</summary>
    public Graphic? Raycast(Vector2 screenPosition)
    {
        CanvasOrder.GetCanvases(_scene, _canvases);
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            CanvasOrder.GetGraphics(_canvases[c], _graphics);
            for (var i = _graphics.Count - 1; i >= 0; i--)
            {
                var g = _graphics[i];
                if (!g.RaycastTarget) continue;
                var rt = g.GetComponent<RectTransform>();
                if (rt is null || !rt.ContainsScreenPoint(screenPosition)) continue;
                // What a mask cuts away is not there for the pointer either.
                if (RectMask.ClipOf(g) is { } clip && (clip.Width <= 0 || clip.Height <= 0 || !clip.Contains(screenPosition))) continue;
                return g;
            }
        }
        return null;
    }

    /// <summary>Applies every pointer change queued since the last frame; the loop calls it as the frame starts.</summary>
    public void Process()
    {
        var frameStart = PointerInput.Position;
        PointerInput.WentDownThisFrame = false;
        PointerInput.WentUpThisFrame = false;
        while (PointerInput.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case PointerInput.Kind.Down:
                    if (PointerInput.IsDown) Release(PointerInput.Position);
                    Move(e.Position, refreshHit: true);
                    Press(e.Position);
                    break;
                case PointerInput.Kind.Move:
                    Move(e.Position);
                    break;
                case PointerInput.Kind.Up:
                    Move(e.Position, refreshHit: true);
                    if (PointerInput.IsDown) Release(e.Position);
                    break;
            }
        }
        HandOverHeldPress();
        PointerInput.Delta = PointerInput.Position - frameStart;
    }

    /// <summary>
    /// A held press that landed on something that takes no pointer events (a cover, a dimming) which
    /// has gone since belongs to what is under the finger now, as if it had just come down there:
    /// a finger held through the cover between two levels starts the next one.
    /// </summary>
    private void HandOverHeldPress()
    {
        if (!PointerInput.IsDown || _downTarget is not null || _dragTarget is not null || _clickTarget is not null) return;
        if (_pressHit is not { } hit || hit.ActiveInHierarchy) return;
        _pressHit = null;
        Move(PointerInput.Position, refreshHit: true);
        if (_hovered is not null) Press(PointerInput.Position);
    }

    /// <summary>A press or release looks again even without movement: the elements may have changed since.</summary>
    private void Move(Vector2 p, bool refreshHit = false)
    {
        var moved = !_hasPosition || p != PointerInput.Position;
        if (!moved && !refreshHit) return;
        var delta = _hasPosition ? p - PointerInput.Position : Vector2.Zero;
        _hasPosition = true;
        PointerInput.Position = p;
        var hit = Raycast(p)?.GameObject;
        if (!ReferenceEquals(hit, _hovered))
        {
            var data = Data(p, delta, hit);
            var old = _hovered;
            _hovered = hit;
            ChangeHover(old, hit, data);
        }
        if (!PointerInput.IsDown || !moved) return;

        if (!_dragging && Vector2.Distance(p, PointerInput.DownPosition) > _pressDragThreshold)
        {
            _dragging = true;
            _clickEligible = false;
            var begin = Data(p, delta, hit);
            Send<IPointerCancelHandler>(_downTarget, begin, static (h, d) => h.OnPointerCancel(d));
            Send<IBeginDragHandler>(_dragTarget, begin, static (h, d) => h.OnBeginDrag(d));
        }
        if (_dragging) Send<IDragHandler>(_dragTarget, DragData(p, delta, hit), static (h, d) => h.OnDrag(d));
    }

    private void Press(Vector2 p)
    {
        PointerInput.IsDown = true;
        PointerInput.DownPosition = p;
        PointerInput.WentDownThisFrame = true;
        _pressHit = _hovered;
        _dragging = false;
        _clickEligible = true;
        _downTarget = FindHandler<IPointerDownHandler>(_pressHit) ?? FindHandler<IPointerUpHandler>(_pressHit);
        _clickTarget = FindHandler<IPointerClickHandler>(_pressHit);
        _dragTarget = FindHandler<IDragHandler>(_pressHit) ?? FindHandler<IBeginDragHandler>(_pressHit) ?? FindHandler<IEndDragHandler>(_pressHit);
        _pressDragThreshold = OwnThreshold(_dragTarget) ?? DragThreshold;
        Send<IPointerDownHandler>(_downTarget, Data(p, Vector2.Zero, _hovered), static (h, d) => h.OnPointerDown(d));
    }

    private void Release(Vector2 p)
    {
        var data = Data(p, Vector2.Zero, _hovered);
        PointerInput.IsDown = false;
        PointerInput.WentUpThisFrame = true;
        Send<IPointerUpHandler>(_downTarget, data, static (h, d) => h.OnPointerUp(d));
        if (_clickEligible && _clickTarget is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(_hovered), _clickTarget))
            Send<IPointerClickHandler>(_clickTarget, data, static (h, d) => h.OnPointerClick(d));
        if (_dragging) Send<IEndDragHandler>(_dragTarget, data, static (h, d) => h.OnEndDrag(d));
        _dragging = false;
        _clickEligible = false;
        _pressHit = _downTarget = _clickTarget = _dragTarget = null;
    }

    /// <summary>Exit goes to the old hit and its parents that do not hold the new one; enter the other way round.</summary>
    private void ChangeHover(GameObject? oldHit, GameObject? newHit, PointerEventData data)
    {
        Chain(oldHit, _oldChain);
        Chain(newHit, _newChain);
        foreach (var go in _oldChain)
            if (!_newChain.Contains(go)) Send<IPointerExitHandler>(go, data, static (h, d) => h.OnPointerExit(d));
        foreach (var go in _newChain)
            if (!_oldChain.Contains(go)) Send<IPointerEnterHandler>(go, data, static (h, d) => h.OnPointerEnter(d));
    }

    private static void Chain(GameObject? go, List<GameObject> into)
    {
        into.Clear();
        for (var t = go.IsAlive() ? go.Transform : null; t is not null; t = t.Parent) into.Add(t.GameObject);
    }

    private PointerEventData Data(Vector2 p, Vector2 delta, GameObject? hit) => new()
    {
        Position = p,
        Delta = delta,
        PressPosition = PointerInput.IsDown ? PointerInput.DownPosition : p,
        IsDragging = _dragging,
        Hit = hit,
        PressHit = _pressHit,
    };

    /// <summary>The one instance every drag event is delivered in: a drag moves every frame.</summary>
    private PointerEventData DragData(Vector2 p, Vector2 delta, GameObject? hit) =>
        _drag.Refill(p, delta, PointerInput.IsDown ? PointerInput.DownPosition : p, _dragging, hit, _pressHit);

    private static float? OwnThreshold(GameObject? target)
    {
        if (!target.IsAlive()) return null;
        foreach (var c in target.Components)
            if (c is IDragThresholdProvider p && Accepts(c) && float.IsFinite(p.DragThresholdPixels)) return Math.Max(0f, p.DragThresholdPixels);
        return null;
    }

    private static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        for (var t = from.IsAlive() ? from.Transform : null; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        foreach (var c in go.Components)
            if (c is T && Accepts(c)) return true;
        return false;
    }

    private static bool Accepts(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static void Send<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (!target.IsAlive()) return;
        var comps = target.Components;
        // Index loop over a snapshot count: a handler that adds components must not break the walk.
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !Accepts(comps[i])) continue;
            try
            {
                call(handler, data);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
