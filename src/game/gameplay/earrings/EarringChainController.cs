using System.Collections;
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Routines;
using Lustrava.Engine.Tweening;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;
using TavrinCoroutine;
using Lustrava.Game.Feel;

namespace Lustrava.Game.Gameplay.Earrings;

/// <summary>
/// One ear's chain of earrings, index 0 hanging from the ear: links new earrings at the end, tears
/// off the tail below a hooked earring, and sheds the chain in three steps at the end zone.
/// </summary>
public sealed class EarringChainController : Behaviour
{
    private List<EarringBehaviour>? _connectedEarrings;
    private LevelBehaviour? _levelBehaviour;
    private bool _isEarAnimActive;
    private Vector3 _earHoleStartPos;
    private int _hangDownIndex;
    private Color _earColor = Color.White;
    private readonly Stack<EarringFlight> _flights = new();
    private Action<EarringBehaviour>? _onEarringHook;
    private readonly List<MeshRenderer> _torn = [];

    /// <summary>One of this ear's earrings was hooked.</summary>
    public event Action<EarringChainController>? EarringOnHookStop;

    /// <summary>Earrings were shed; the argument is how many.</summary>
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static event Action<float>? EarringsFall
    {
        add => Slot.Value.EarringsFall += value;
        remove => Slot.Value.EarringsFall -= value;
    }

    /// <summary>An ear shed its last step.</summary>
    public static event Action? EarEmpty
    {
        add => Slot.Value.EarEmpty += value;
        remove => Slot.Value.EarEmpty -= value;
    }

    /// <summary>Scene data: where the first earring attaches.</summary>
    public Transform? EarringStartTransform { get; set; }

    /// <summary>Scene data: the ear's body, which the first earring's joint connects to.</summary>
    public Rigidbody? Rb { get; set; }

    public MovementController? MovementController { get; set; }

    public bool IsLeft { get; set; }

    /// <summary>Scene data: the visible ear hole, pulled along by the first earring.</summary>
    public Transform? EarHoleTransform { get; set; }

    /// <summary>Scene data: the ear's renderer, tinted red while an earring is hooked.</summary>
    public MeshRenderer? EarRenderer { get; set; }

    public bool IsEarAnimActive => _isEarAnimActive;

    public IReadOnlyList<EarringBehaviour> ConnectedEarrings => Chain;

    private List<EarringBehaviour> Chain => _connectedEarrings ??= [];

    protected override void Start()
    {
        if (EarHoleTransform is not null) _earHoleStartPos = EarHoleTransform.LocalPosition;
        // The tint is this ear's own, not shared with the skin of the rest of the head.
        if (EarRenderer is null) return;
        EarRenderer.Material = EarRenderer.Material.Clone();
        _earColor = EarRenderer.Material.Color;
    }

    protected override void OnDestroy()
    {
        if (EarRenderer is not null) Tweens.Kill(EarRenderer);
        if (EarHoleTransform is not null) Tweens.Kill(EarHoleTransform);
    }

    public int CurrentEarringCount() => Chain.Count;

    public EarringBehaviour? LastEarring() => Chain.Count > 0 ? Chain[^1] : null;

    /// <summary>Flies the earring up and links it below the last earring of this ear (or the ear itself).</summary>
    public void AddEarring(EarringBehaviour earring)
    {
        ArgumentNullException.ThrowIfNull(earring);
        if (!_levelBehaviour.IsAlive()) _levelBehaviour = GameObject.Scene.FindObjectOfType<LevelBehaviour>();
        Transform anchor;
        Rigidbody body;
        if (Chain.Count > 0)
        {
            var last = Chain[^1];
            anchor = last.NextEarringTransform ?? last.Transform;
            body = last.Rb!;
        }
        else
        {
            CoroutineController.DoAfterGivenTime(1f, () => _isEarAnimActive = Chain.Count > 0 || _isEarAnimActive, ignoreTimeScale: true);
            anchor = EarringStartTransform ?? Transform;
            body = Rb!;
        }
        Chain.Add(earring);
        var flight = _flights.Count > 0 ? _flights.Pop() : new EarringFlight();
        flight.Start(this, earring, anchor, body);
    }

    internal void Link(EarringBehaviour earring, Rigidbody body, EarringFlight flight)
    {
        _flights.Push(flight);
        earring.EarringOnHook += _onEarringHook ??= OnEarringHook;
        earring.Transform.SetParent(_levelBehaviour.IsAlive() ? _levelBehaviour.Transform : null);
        earring.ConnectEarring(body);
        Feedback.Link();
    }

    /// <summary>Pulls the ear hole to the first earring while the ear is animated.</summary>
    public void MoveEarHole()
    {
        if (!_isEarAnimActive || Chain.Count == 0 || EarHoleTransform is null) return;
        var target = Chain[0].EarHolePos ?? Chain[0].Transform;
        EarHoleTransform.Position = target.Position;
    }

    private void OnEarringHook(EarringBehaviour earring)
    {
        var i = ListExtensions.IndexOf(Chain, earring);
        if (i < 0) return;
        EarringOnHookStop?.Invoke(this);
        var torn = _torn;
        torn.Clear();
        for (var k = i; k < Chain.Count; k++) torn.AddRange(Chain[k].EarringVisuals);
        Feedback.HookTear(earring.Transform.Position, torn, Chain.Count - i);
        for (var k = 0; k < i; k++) Chain[k].SetKinematic(true);
        if (EarHoleTransform is not null) Tweens.Kill(EarHoleTransform);
        if (EarRenderer is not null)
        {
            var r = EarRenderer;
            Tweens.Kill(r);
            r.ColorTo(Color.Red, 1f)
                .SetTarget(r)
                .OnUpdate(MoveEarHole)
                .OnComplete(ReturnEarHole);
        }
        if (MovementController.IsAlive()) MovementController.OnEarringCaught(IsLeft, () => OnCaughtAnimEnd(earring));
        else OnCaughtAnimEnd(earring);
    }

    private void ReturnEarHole()
    {
        if (EarHoleTransform is null) return;
        var hole = EarHoleTransform;
        Tweens.Kill(hole);
        hole.MoveLocalTo(_earHoleStartPos, 1f).SetTarget(hole);
    }

    /// <summary>The jolt is over: the earrings above hang free again, the hooked one and all below it are lost.</summary>
    private void OnCaughtAnimEnd(EarringBehaviour hooked)
    {
        // Found again: another hook may have shortened the chain in the meantime.
        var i = ListExtensions.IndexOf(Chain, hooked);
        var keep = i < 0 ? Chain.Count : i;
        for (var k = 0; k < keep; k++) Chain[k].SetKinematic(false);
        if (i >= 0)
        {
            var lost = Chain.GetRange(i, Chain.Count - i);
            Chain.RemoveRange(i, Chain.Count - i);
            foreach (var e in lost) Release(e, isEndGame: false);
        }
        if (Chain.Count == 0) _isEarAnimActive = false;
        // The tint's tween that would have brought the ear hole back is killed below: bring it back here.
        ReturnEarHole();
        if (EarRenderer is not null)
        {
            var r = EarRenderer;
            Tweens.Kill(r);
            // Back to the ear's own colour (white would be right only for an untinted ear).
            r.ColorTo(_earColor, 0.5f).SetTarget(r);
        }
    }

    /// <summary>
    /// Sheds one step: <see cref="TapStepType.First"/> the lowest third, <see cref="TapStepType.Second"/>
    /// the lowest half of the rest, <see cref="TapStepType.Third"/> all (after raising <see cref="EarEmpty"/>).
    /// A step whose share rounds down to nothing sheds the last earring, so every tap on a non-empty ear counts.
    /// </summary>
    public void RemoveEarrings(Transform? digitalScalePos, TapStepType tapStepType)
    {
        var n = Chain.Count;
        int from;
        switch (tapStepType)
        {
            case TapStepType.First:
                from = n - n / 3;
                break;
            case TapStepType.Second:
                from = n - n / 2;
                break;
            case TapStepType.Third:
                from = 0;
                Slot.Value.EarEmpty?.Invoke();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(tapStepType), tapStepType, "not a shedding step");
        }
        if (from == n && n > 0) from = n - 1;
        var shed = Chain.GetRange(from, n - from);
        Chain.RemoveRange(from, n - from);
        for (var i = 0; i < shed.Count; i++)
        {
            var e = shed[i];
            Release(e, isEndGame: true);
            if (digitalScalePos.IsAlive() && !Over(digitalScalePos, e.Transform.Position)) DropOnto(digitalScalePos, e, i);
            else e.SetKinematic(false);
        }
        if (Chain.Count == 0)
        {
            _isEarAnimActive = false;
            // Pulled out to the first earring, the ear hole would stay floating where that one was.
            ReturnEarHole();
        }
        Slot.Value.EarringsFall?.Invoke(shed.Count);
    }

    /// <summary>Whether a point lies within the pan's footprint, above its top.</summary>
    private static bool Over(Transform pan, Vector3 world)
    {
        var p = Vector3.Transform(world, pan.WorldToLocal);
        return MathF.Abs(p.X) < 0.45f && MathF.Abs(p.Z) < 0.45f && p.Y > 0f;
    }

    /// <summary>
    /// The chain's tail trails over the runway in front of the scale: its earrings are lifted over
    /// the pan and let fall there, each to its own spot, so none lies in front of the display.
    /// </summary>
    private static void DropOnto(Transform pan, EarringBehaviour earring, int index)
    {
        // Spread over the pan without chance, so the level's own stream is left as it was.
        var u = (index * 0.618034f + 0.25f) % 1f - 0.5f;
        var v = (index * 0.381966f + 0.6f) % 1f - 0.5f;
        var above = pan.TransformPoint(new Vector3(u * 0.7f, 0.5f, v * 0.6f)) + pan.Up * 1.1f;
        earring.SetKinematic(true);
        var t = earring.Transform;
        t.MoveTo(above, 0.35f).SetEase(Ease.OutQuad).SetTarget(t).OnComplete(() => earring.SetKinematic(false));
    }

    private void Release(EarringBehaviour earring, bool isEndGame)
    {
        earring.EarringOnHook -= OnEarringHook;
        earring.DisconnectEarring(isEndGame);
    }

    /// <summary>Moves every earring from the second on to the hanging pose below the one above it.</summary>
    public void HangDownEarringsInOrder()
    {
        for (var i = 0; i + 1 < Chain.Count; i++)
        {
            var above = Chain[i].NextEarringTransform ?? Chain[i].Transform;
            var e = Chain[i + 1];
            var t = e.Transform;
            t.MoveTo(above.Position, 2.5f).SetTarget(t);
            t.RotateTo(above.Rotation, 2.5f).SetTarget(t);
            e.SetKinematic(false);
        }
    }

    /// <summary>While a finger is down, hangs the earrings down one by one, a second apart.</summary>
    public IEnumerator HangDownCoroutine()
    {
        var wait = new WaitSeconds(1f);
        while (InputController.IsPressed && _hangDownIndex < Chain.Count)
        {
            if (_hangDownIndex == 0)
            {
                _hangDownIndex = 1;
            }
            else
            {
                var above = Chain[_hangDownIndex - 1].NextEarringTransform ?? Chain[_hangDownIndex - 1].Transform;
                var t = Chain[_hangDownIndex].Transform;
                t.MoveTo(above.Position, 0.75f).SetTarget(t);
                t.RotateTo(above.Rotation, 0.75f).SetTarget(t);
                _hangDownIndex++;
            }
            yield return wait;
        }
    }

    /// <summary>Gathers all earrings in a heap just below the first one.</summary>
    public void CollectEarringsOnePlace()
    {
        if (Chain.Count == 0) return;
        var random = Chain[0].Random;
        var centre = Chain[0].Transform.Position + new Vector3(0, -0.7f, 0);
        foreach (var e in Chain)
        {
            e.SetKinematic(true);
            var t = e.Transform;
            Vector3 offset;
            do offset = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            while (offset.LengthSquared() > 1f);
            var target = centre + offset * 0.4f;
            t.MoveTo(target, 0.5f).SetTarget(t);
        }
    }

    private sealed class State
    {
        public Action<float>? EarringsFall;
        public Action? EarEmpty;
    }
}
