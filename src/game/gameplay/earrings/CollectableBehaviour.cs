using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Effects;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Rendering;

namespace Lustrava.Game.Gameplay.Earrings;

/// <summary>A pickup on the track holding one hovering earring; the head takes the earring on contact.</summary>
public sealed class CollectableBehaviour : Behaviour
{
    private bool _isCollected;

    public ParticleSystem[] ParticleSystems { get; set; } = [];

    /// <summary>Template data: the looks an earring may get; <see cref="EffectMaterials"/> holds the matching glow for each.</summary>
    public Material[] EarringMaterials { get; set; } = [];

    public Material[] EffectMaterials { get; set; } = [];

    public EarringBehaviour? CollectableEarring { get; set; }

    /// <summary>Template data: the trigger the head touches.</summary>
    public Collider? CollectableCollider { get; set; }

    public MeshRenderer? EffectObject { get; set; }

    public bool IsCollected => _isCollected;

    public Random Random { get; set; } = GameRandom.Shared;

    /// <summary>Index of the look drawn by the last <see cref="Init"/>.</summary>
    public int MaterialIndex { get; private set; } = -1;

    /// <summary>Draws the earring's look and, when asked, a size of 0.7 or 1.0 times its own.</summary>
    public void Init(bool isRandomScale)
    {
        if (EarringMaterials.Length == 0 || CollectableEarring is null) return;
        var a = Random.Next(EarringMaterials.Length);
        MaterialIndex = a;
        if (EffectObject is not null && a < EffectMaterials.Length) EffectObject.Material = EffectMaterials[a];
        CollectableEarring.SetEarringMaterial(EarringMaterials[a]);
        var k = Random.Next(-1, 1);
        if (isRandomScale)
        {
            var t = CollectableEarring.Transform;
            t.LocalScale *= 1f + 0.3f * k;
        }
    }

    /// <summary>Gives up the earring: the pickup goes dark and catches nothing more.</summary>
    public EarringBehaviour? GetCollectableEarring()
    {
        if (CollectableCollider is not null) CollectableCollider.Enabled = false;
        _isCollected = true;
        foreach (var ps in ParticleSystems) ps.GameObject.SetActive(false);
        CollectableEarring?.StopCollectableAnim();
        EffectObject?.GameObject.SetActive(false);
        return CollectableEarring;
    }
}
