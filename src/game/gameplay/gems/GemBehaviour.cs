using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Tweening;
using Lustrava.Game.Gameplay.Pool;
using Lustrava.Game.Feel;

namespace Lustrava.Game.Gameplay.Gems;

/// <summary>A gem that falls from a dispenser and can be set into an earring.</summary>
public sealed class GemBehaviour : Behaviour
{
    private Material? _ownCrownMaterial;
    private Action? _returnToPool;

    /// <summary>Template data: the renderer of the gem's crown.</summary>
    public MeshRenderer? CrownRenderer { get; set; }

    /// <summary>Template data: the collider earrings touch.</summary>
    public Collider? Collider { get; set; }

    /// <summary>True once an earring took the gem.</summary>
    public bool IsCaught { get; private set; }

    /// <summary>
    /// Sends the gem back to the pool of its template. One delegate for the gem's whole life: a
    /// dispenser drops several gems a second, and each fall ends with this.
    /// </summary>
    public Action ReturnToPool => _returnToPool ??= MakeReturn(GameObject);

    internal static Action MakeReturn(GameObject gem)
    {
        var tag = ObjectTemplate.TemplateNameOf(gem);
        return () => ObjectPool.Instance?.ReturnToPool(tag, gem);
    }

    protected override void Awake() => _ownCrownMaterial = CrownRenderer?.Material;

    protected override void OnEnable()
    {
        // A gem handed out again by the pool is a fresh gem, whatever an earring did to it before.
        IsCaught = false;
        if (Collider is not null) Collider.Enabled = true;
        if (CrownRenderer is not null && _ownCrownMaterial is not null) CrownRenderer.Material = _ownCrownMaterial;
    }

    protected override void OnDisable() => Tweens.Kill(Transform, complete: true);

    /// <summary>Taken by an earring: its fall stops, it catches nothing more and shows the earring's material.</summary>
    public void ChangeCrownMat(Material ringMat)
    {
        ArgumentNullException.ThrowIfNull(ringMat);
        IsCaught = true;
        Feedback.GemCaught(Transform.Position, ringMat.Color);
        Tweens.Kill(Transform);
        if (Collider is not null) Collider.Enabled = false;
        if (CrownRenderer is not null) CrownRenderer.Material = ringMat;
    }
}
