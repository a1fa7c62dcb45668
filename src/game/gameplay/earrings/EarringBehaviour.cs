using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Tweening;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.Gems;
using Lustrava.Game.Gameplay.Pool;

namespace Lustrava.Game.Gameplay.Earrings;

/// <summary>
/// One earring: on the track it hovers inside its pickup; once linked it hangs from the body above
/// it through a character joint, catches gems into its free settings and is caught by hooks.
/// </summary>
public sealed class EarringBehaviour : Behaviour, ITriggerEnterHandler
{
    public const string HookTag = "Hook";

    private readonly List<GameObject> _collectedGems = [];
    private Sequence _collectableSeq;
    private bool _hovers;
    private Vector3 _restLocalPosition;
    private Quaternion _restLocalRotation;
    private bool _linked;

    /// <summary>The earring touched a hook.</summary>
    public event Action<EarringBehaviour>? EarringOnHook;

    /// <summary>The joint to the body above while the earring is linked; null once it lets go.</summary>
    public CharacterJoint? Joint { get; private set; }

    /// <summary>
    /// Template data: the joint, switched off, made with the earring so that linking on the track
    /// makes none (and kept switched off once the earring lets go).
    /// </summary>
    public CharacterJoint? SpareJoint { get; set; }

    /// <summary>Template data: where the next earring attaches.</summary>
    public Transform? NextEarringTransform { get; set; }

    /// <summary>Template data: the earring's body, kinematic until linked.</summary>
    public Rigidbody? Rb { get; set; }

    /// <summary>
    /// Template data: the earring's solid box, off until linked. It rests on platforms and enters the
    /// triggers of hooks and gems; being solid rather than a trigger of its own spares the physics a
    /// trigger test against every neighbour in the chain.
    /// </summary>
    public BoxCollider? BoxCollider { get; set; }

    public MeshRenderer[] EarringVisuals { get; set; } = [];

    /// <summary>Template data: the clasp, and the pose it takes when the earring opens.</summary>
    public Transform? EarringWeakSpot { get; set; }

    public Transform? EarringOpenTransform { get; set; }

    /// <summary>Template data: where the ear hole is pulled to while this earring is first in a chain.</summary>
    public Transform? EarHolePos { get; set; }

    /// <summary>Template data: the free gem settings.</summary>
    public List<Transform> SideGemTransforms { get; set; } = [];

    /// <summary>Limits of the joint made when linking.</summary>
    public float SwingLimit { get; set; } = 40f;

    public float TwistLimit { get; set; } = 20f;

    public Random Random { get; set; } = GameRandom.Shared;

    public IReadOnlyList<GameObject> CollectedGems => _collectedGems;

    public bool IsLinked => _linked;

    protected override void Awake()
    {
        // Colliders stay off on the track, so pickups neither push swinging chains nor catch anything.
        if (BoxCollider is not null) BoxCollider.Enabled = false;
        if (Rb is not null) Rb.IsKinematic = true;
        // From creation, not enabling: a torn-off earring is hidden yet still owes its gems to the pool.
        InGameController.GameEnded += OnGameEnded;
    }

    protected override void OnDestroy() => InGameController.GameEnded -= OnGameEnded;

    // A pickup hidden by distance and shown again hovers again, from its resting pose.
    protected override void OnEnable()
    {
        if (_hovers) StartHover();
    }

    protected override void OnDisable() => _collectableSeq.Kill();

    /// <summary>Shows the earring in a material and starts it hovering.</summary>
    public void SetEarringMaterial(Material mat)
    {
        ArgumentNullException.ThrowIfNull(mat);
        foreach (var v in EarringVisuals) v.Material = mat;
        if (!_hovers)
        {
            _restLocalPosition = Transform.LocalPosition;
            _restLocalRotation = Transform.LocalRotation;
            _hovers = true;
        }
        if (IsActiveAndEnabled) StartHover();
    }

    /// <summary>Stops the hovering for good: the earring was taken from its pickup.</summary>
    public void StopCollectableAnim()
    {
        _hovers = false;
        _collectableSeq.Kill();
    }

    private void StartHover()
    {
        _collectableSeq.Kill();
        var t = Transform;
        t.LocalPosition = _restLocalPosition;
        t.LocalRotation = _restLocalRotation;
        var up = _restLocalPosition.Y + 0.5f;
        _collectableSeq = Tweens.Sequence()
            .Append(t.MoveLocalYTo(up, 2f).SetEase(Ease.InOutSine))
            .Join(t.RotateLocalBy(new Vector3(0, 60, 0), 2f).SetEase(Ease.InOutSine))
            .SetLoops(-1, LoopType.Yoyo)
            .SetTarget(this);
    }

    /// <summary>Hangs the earring from <paramref name="connectedRb"/>: joint made, colliders on, physics moves it.</summary>
    public void ConnectEarring(Rigidbody connectedRb)
    {
        ArgumentNullException.ThrowIfNull(connectedRb);
        var joint = Joint ?? SpareJoint ?? GameObject.AddComponent(new CharacterJoint { Enabled = false });
        SpareJoint = null;
        joint.Anchor = Vector3.Zero;
        joint.SwingLimit = SwingLimit;
        joint.LowTwistLimit = -TwistLimit;
        joint.HighTwistLimit = TwistLimit;
        joint.ConnectedBody = connectedRb;
        joint.Enabled = true;
        Joint = joint;
        if (BoxCollider is not null) BoxCollider.Enabled = true;
        if (Rb is not null)
        {
            Rb.IsKinematic = false;
            // A swinging link is small and quick enough to pass through a thin collider in one
            // step; a pickup hovering in place is not, so it pays for the sweep only from here on.
            Rb.ContinuousCollision = true;
        }
        _linked = true;
    }

    /// <summary>
    /// Lets go: the clasp opens and the joint goes. Torn off by a hook (<paramref name="isEndGame"/>
    /// false) it jumps, shrinks away and is hidden; shed at the end zone it is left to fall.
    /// </summary>
    public void DisconnectEarring(bool isEndGame)
    {
        // A flight to the chain still under way must not link it after all.
        Tweens.Kill(Transform);
        _linked = false;
        EarringOnHook = null;
        if (EarringWeakSpot is not null && EarringOpenTransform is not null)
        {
            EarringWeakSpot.LocalPosition = EarringOpenTransform.LocalPosition;
            EarringWeakSpot.LocalRotation = EarringOpenTransform.LocalRotation;
        }
        if (Joint is not null)
        {
            Joint.ConnectedBody = null;
            Joint.Enabled = false;
            SpareJoint = Joint;
            Joint = null;
        }
        if (isEndGame) return;
        // The tween drives it from here: no physics, nothing more to catch.
        if (Rb is not null) Rb.IsKinematic = true;
        if (BoxCollider is not null) BoxCollider.Enabled = false;
        var t = Transform;
        var target = t.Position + RandomInUnitSphere();
        Jump(t, target, 1f, 2, 1f)
            .OnComplete(() =>
                t.ScaleTo(Vector3.Zero, 1f)
                    .SetTarget(t)
                    .OnComplete(() => GameObject.SetActive(false)));
    }

    /// <summary>Turns the body to physics (false) or holds it where it is (true).</summary>
    public void SetKinematic(bool kinematic)
    {
        if (Rb is not null) Rb.IsKinematic = kinematic;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!_linked) return;
        if (other.GameObject.CompareTag(HookTag))
        {
            // A hook catches once, also when two earrings reach it in the same step.
            if (!other.Enabled) return;
            other.Enabled = false;
            EarringOnHook?.Invoke(this);
            SetKinematic(true);
            return;
        }
        if (SideGemTransforms.Count == 0) return;
        var gem = other.GetComponent<GemBehaviour>() ?? other.GetComponentInParent<GemBehaviour>();
        if (gem is null || gem.IsCaught) return;
        TakeGem(gem);
    }

    private void TakeGem(GemBehaviour gem)
    {
        _collectedGems.Add(gem.GameObject);
        if (EarringVisuals.Length > 0) gem.ChangeCrownMat(Feel.FeedbackEffects.Instance?.MaterialOf(EarringVisuals[0]) ?? EarringVisuals[0].Material);
        var index = Random.Next(SideGemTransforms.Count);
        var setting = SideGemTransforms[index];
        SideGemTransforms.RemoveAt(index);
        var t = gem.Transform;
        t.SetParent(setting);
        t.MoveLocalTo(Vector3.Zero, 0.5f).SetTarget(t);
        t.RotateLocalTo(Quaternion.Identity, 0.5f).SetTarget(t);
        t.ScaleTo(new Vector3(2f), 0.5f).SetTarget(t);
    }

    private void OnGameEnded(bool success)
    {
        if (_collectedGems.Count == 0) return;
        var pool = ObjectPool.Instance;
        foreach (var gem in _collectedGems)
            if (gem.IsAlive()) pool?.ReturnToPool(ObjectTemplate.TemplateNameOf(gem), gem);
        _collectedGems.Clear();
    }

    private Vector3 RandomInUnitSphere()
    {
        while (true)
        {
            var v = new Vector3((float)Random.NextDouble() * 2 - 1, (float)Random.NextDouble() * 2 - 1, (float)Random.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>Moves in a straight line to <paramref name="target"/> while bouncing up <paramref name="jumps"/> times.</summary>
    private static Tween Jump(Transform t, Vector3 target, float height, int jumps, float duration)
    {
        var from = t.Position;
        var progress = 0f;
        return Tweens.To(() => progress, p =>
            {
                progress = p;
                var phase = p * jumps % 1f;
                var lift = height * 4f * phase * (1f - phase);
                t.Position = Vector3.Lerp(from, target, p) + new Vector3(0, lift, 0);
            }, 1f, duration)
            .SetEase(Ease.Linear)
            .SetTarget(t);
    }
}
