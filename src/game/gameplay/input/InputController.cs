/*
 * Receives pointer callbacks and republishes them as static events, so listeners need no reference
 * to the controller. A press raises PointerDown and Pressed; a drag then starts a coroutine that
 * holds DragBegin back until OnDrag has seen enough movement. OnDrag publishes either scaled
 * positions with their change, or a raw drag plus a ground direction, depending on InputType.
 * Release stops a wait still running and clears the press. Toggle gates most events and can resume
 * a press that is still held.
 */
using System.Collections;
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.UI;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Movement;
using TavrinCoroutine;
using TavrinLog;
using TavrinUtils;
using Lustrava.Engine.UI.Pointer;
using Lustrava.Engine.Platform;

namespace Lustrava.Game.Gameplay.Input;

/// <summary>
/// Turns the pointer callbacks of a full-screen, invisible catcher into static game events. A drag
/// counts once the finger moved a density-based distance from where it went down.
/// </summary>
public sealed class InputController : SingletonBehaviour<InputController>,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDragThresholdProvider
{
    public const string WaitJoystickCoroutineKey = "WaitForJoystick";

    private readonly TavLog _log = new("InputController", DebugLevels.Info);
    private Camera? _mainCamera;
    /// <summary>
    /// Gates every event except Pressed and ScaledDragging, which are raised without testing it.
    /// </summary>
    private bool _active = true;
    private Vector2 _halfScreen;
    /// <summary>
    /// Set once a drag passes the threshold and cleared when it ends or on Toggle; the DragBegin
    /// coroutine waits for it.
    /// </summary>
    private bool _joystickEnabled;
    private bool _idle;
    /// <summary>
    /// Works as a flag: only its being null or not is tested, never its contents. Non-null means
    /// DragBegin is still owed, and the next OnDrag outside scaled mode raises it.
    /// </summary>
    private PointerEventData? _cachedEvent;
    /// <summary>
    /// The event of the last published DragBegin, replayed by Toggle when input comes back during a
    /// press.
    /// </summary>
    private PointerEventData? _lastBeginEvent;
    private Vector3 _lastScaledDragPos;

    /// <summary>
    /// Events and press state live here rather than in the instance. Nothing in this class clears
    /// the handlers, so subscribers must remove their own.
    /// </summary>
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static bool IsPressed
    {
        get => Slot.Value.IsPressed;
        private set => Slot.Value.IsPressed = value;
    }

    public static event Action<bool>? Pressed
    {
        add => Slot.Value.Pressed += value;
        remove => Slot.Value.Pressed -= value;
    }

    public static event Action<Vector3>? DragBegin
    {
        add => Slot.Value.DragBegin += value;
        remove => Slot.Value.DragBegin -= value;
    }

    public static event Action<Vector2>? PointerDown
    {
        add => Slot.Value.PointerDown += value;
        remove => Slot.Value.PointerDown -= value;
    }

    public static event Action<Vector2, Vector2>? Dragging
    {
        add => Slot.Value.Dragging += value;
        remove => Slot.Value.Dragging -= value;
    }

    /// <summary>
    /// Passes the position and its change since the previous callback, both as fractions of the
    /// screen.
    /// </summary>
    public static event Action<Vector3, Vector3>? ScaledDragging
    {
        add => Slot.Value.ScaledDragging += value;
        remove => Slot.Value.ScaledDragging -= value;
    }

    public static event Action<Vector3, Vector3>? DragInProgress
    {
        add => Slot.Value.DragInProgress += value;
        remove => Slot.Value.DragInProgress -= value;
    }

    public static event Action<PointerEventData>? DragEnd
    {
        add => Slot.Value.DragEnd += value;
        remove => Slot.Value.DragEnd -= value;
    }

    public static event Action? PointerUp
    {
        add => Slot.Value.PointerUp += value;
        remove => Slot.Value.PointerUp -= value;
    }

    /// <summary>The drag threshold in inches; multiplied by the screen's dots per inch.</summary>
    public static float InitialInputTreshold => 0.005f;

    /// <summary>The platform's drag begins no later than this controller's own threshold, so no part of a drag is lost to it.</summary>
    float IDragThresholdProvider.DragThresholdPixels => Screen.Dpi * InitialInputTreshold;

    /// <summary>Scene data: how drag positions become directions (the game steers with <see cref="Gameplay.InputType.ScaledScreenSpace"/>).</summary>
    public InputType InputType { get; set; } = InputType.ScaledScreenSpace;

    /// <summary>Scene data: the full-screen element that receives the pointer callbacks.</summary>
    public Image? RaycastCatcher { get; set; }

    /// <summary>
    /// True from the end of a drag until a later one passes the threshold; false before any drag
    /// has ended.
    /// </summary>
    public bool Idle => _idle;

    /// <summary>Whether the scene has an input controller, asked without the missing-instance error.</summary>
    public static bool Exists => Scene.Current.FindObjectOfType<InputController>(includeInactive: true) is not null;

    internal bool IsActive => _active;

    /// <summary>
    /// Looks the main camera up again once the cached one is no longer alive.
    /// </summary>
    private Camera? MainCamera => _mainCamera.IsAlive() ? _mainCamera : _mainCamera = Camera.Main;

    public override void OnAwake()
    {
    }

    protected override void Start()
    {
        _joystickEnabled = false;
        _idle = false;
        _halfScreen = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // Set before the events, so their handlers already read IsPressed as true.
        IsPressed = true;
        if (_active) Slot.Value.PointerDown?.Invoke(eventData.PressPosition);
        Slot.Value.Pressed?.Invoke(true);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // The first delta is then measured from where this drag began, not from where the last one
        // stopped.
        if (InputType == InputType.ScaledScreenSpace) _lastScaledDragPos = Scaled(eventData.Position);
        WaitForJoystickEnabled().StartCoroutine(WaitJoystickCoroutineKey, overrideIfExists: true, isStopped =>
        {
            // A stopped wait ends here too, and must not publish a DragBegin.
            if (isStopped) return;
            _idle = false;
            if (_active)
            {
                Slot.Value.DragBegin?.Invoke(new Vector3(eventData.PressPosition, 0));
                _lastBeginEvent = eventData;
            }
            else
            {
                _cachedEvent = eventData;
            }
        });
    }

    public void OnDrag(PointerEventData eventData)
    {
        // At 400 dots per inch the threshold is 400 * 0.005 = 2 pixels, and the distance must
        // exceed it. Once set, the flag stays on even if the finger returns to its start.
        if (!_joystickEnabled && Vector2.Distance(eventData.Position, eventData.PressPosition) > Screen.Dpi * InitialInputTreshold)
            _joystickEnabled = true;

        if (InputType == InputType.ScaledScreenSpace)
        {
            // On a screen 1000 pixels wide, moving from x 500 to 600 gives a position of 0.6 and a
            // delta of 0.1. This branch does not wait for the threshold.
            var p = Scaled(eventData.Position);
            var delta = p - _lastScaledDragPos;
            _lastScaledDragPos = p;
            Slot.Value.ScaledDragging?.Invoke(p, delta);
            return;
        }

        if (InputType == InputType.LocalJoystick && !_joystickEnabled) return;
        var d = Direction(eventData);
        // The drag's x and y become ground x and z, then turn with the camera; DragInProgress
        // passes this first and the unturned direction second.
        var world = Vector3.Transform(new Vector3(d.X, 0, d.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, CameraYaw()));
        if (!_active) return;
        if (_cachedEvent is not null)
        {
            Slot.Value.DragBegin?.Invoke(new Vector3(eventData.PressPosition, 0));
            _cachedEvent = null;
        }
        Slot.Value.Dragging?.Invoke(eventData.Position, eventData.Delta);
        Slot.Value.DragInProgress?.Invoke(world, new Vector3(d, 0));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _joystickEnabled = false;
        _idle = true;
        // DragEnd does not depend on the threshold, so a listener can get it without a DragBegin
        // before it.
        if (_active) Slot.Value.DragEnd?.Invoke(eventData);
        else _cachedEvent = null;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Raised while IsPressed is still true; Pressed(false) follows after it is cleared.
        if (_active) Slot.Value.PointerUp?.Invoke();
        // A drag too short to pass the threshold still has its wait running; stopping it keeps
        // DragBegin from following the release.
        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey)) CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
        IsPressed = false;
        Slot.Value.Pressed?.Invoke(false);
        _cachedEvent = null;
    }

    /// <summary>Switches publishing on or off; while off the catcher is hidden, so no callbacks arrive.</summary>
    public void Toggle(bool on)
    {
        _joystickEnabled = false;
        // Must be set before the replay below, because OnDrag outside scaled mode publishes
        // nothing while it is false.
        _active = on;
        if (RaycastCatcher.IsAlive()) RaycastCatcher.GameObject.SetActive(on);
        if (on && IsPressed)
        {
            if (_lastBeginEvent is not null) OnDrag(_lastBeginEvent);
            // Marks a DragBegin as owed, so a finger held through the pause starts a new drag at
            // its next movement outside scaled mode. It comes after the replay, which would
            // otherwise use the mark up.
            _cachedEvent = new PointerEventData();
        }
        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey)) CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
        _log.Debug(on ? "input on" : "input off", nameof(Toggle));
    }

    /// <summary>
    /// Ends the press for listeners first, then switches input off; Toggle(true) is needed before
    /// input is published normally again.
    /// </summary>
    public void Reset()
    {
        IsPressed = false;
        Slot.Value.Pressed?.Invoke(false);
        Toggle(false);
    }

    private IEnumerator WaitForJoystickEnabled()
    {
        while (!_joystickEnabled) yield return null;
    }

    /// <summary>
    /// The lower bound of 1 avoids dividing by zero when the screen reports no size.
    /// </summary>
    private static Vector3 Scaled(Vector2 position) =>
        new(position.X / Math.Max(1, Screen.Width), position.Y / Math.Max(1, Screen.Height), 0);

    private Vector2 Direction(PointerEventData e) => InputType switch
    {
        InputType.LocalJoystick => e.Position - e.PressPosition,
        InputType.ScreenSpace => e.Position - _halfScreen,
        _ => new Vector2(e.Position.X / Math.Max(1, Screen.Width), e.Position.Y / Math.Max(1, Screen.Height)),
    };

    /// <summary>The camera's turn about the vertical axis, in radians, so a drag direction maps to the ground as seen.</summary>
    private float CameraYaw()
    {
        var cam = MainCamera;
        if (cam is null) return 0f;
        var f = cam.Transform.Forward;
        // Gives the turn that carries -Z onto the camera's heading: forward (0, 0, -1) yields 0
        // and (-1, 0, 0) yields a quarter turn. Looking almost straight up or down leaves no
        // usable heading, so the result is 0.
        return f.X * f.X + f.Z * f.Z < 1e-8f ? 0f : MathF.Atan2(-f.X, -f.Z);
    }

    private sealed class State
    {
        public Action<bool>? Pressed;
        public Action<Vector3>? DragBegin;
        public Action<Vector2>? PointerDown;
        public Action<Vector2, Vector2>? Dragging;
        public Action<Vector3, Vector3>? ScaledDragging;
        public Action<Vector3, Vector3>? DragInProgress;
        public Action<PointerEventData>? DragEnd;
        public Action? PointerUp;
        public bool IsPressed;
    }
}
