using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Rendering;
using Lustrava.Game.Gameplay.Gems;
using Lustrava.Game.Gameplay.Pool;

namespace Lustrava.Game.Gameplay.Templates;

/// <summary>Falling gems: a flat crown over a pointed pavilion, small enough to be spawned at scale 4.</summary>
public static class GemTemplates
{
    /// <summary>Size of a gem at scale 1; a dropped gem is four times this.</summary>
    public const float UnitSize = 0.07f;

    public static ObjectTemplate Template(string color) =>
        new(GemCollectibleSpawner.GemTagPrefix + color, parent => Build(color, parent));

    /// <summary>An object pool with one pool per gem colour (at the scene root when <paramref name="parent"/> is null).</summary>
    public static ObjectPool CreatePool(Transform? parent, int sizePerColor = 8)
    {
        var pool = new ObjectPool();
        foreach (var color in GemColors.Names)
            pool.Pools.Add(new ObjectPool.Pool { Tag = GemCollectibleSpawner.GemTagPrefix + color, Template = Template(color), Size = sizePerColor });
        return new GameObject("ObjectPool", parent).AddComponent(pool);
    }

    /// <summary>The scene's gem pool, made at the scene root on first use so it outlives the levels.</summary>
    public static ObjectPool EnsurePool(Scene scene, int sizePerColor = 8)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.FindObjectOfType<ObjectPool>(includeInactive: true) ?? CreatePool(null, sizePerColor);
    }

    /// <summary>The gem's look alone, for dispensers' displays.</summary>
    public static MeshRenderer BuildModel(Transform parent, Material material, float size)
    {
        var crown = new GameObject("Crown", parent);
        crown.Transform.LocalPosition = new Vector3(0, 0.18f * size, 0);
        crown.Transform.LocalScale = new Vector3(size, 0.36f * size, size);
        var crownRenderer = crown.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Material = material });
        var pavilion = new GameObject("Pavilion", parent);
        pavilion.Transform.LocalPosition = new Vector3(0, -0.3f * size, 0);
        pavilion.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        pavilion.Transform.LocalScale = new Vector3(size, 0.6f * size, size);
        pavilion.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cone, Material = material });
        return crownRenderer;
    }

    private static GameObject Build(string color, Transform? parent)
    {
        var root = new GameObject(GemCollectibleSpawner.GemTagPrefix + color, parent);
        var crown = BuildModel(root.Transform, GemColors.Material(color), UnitSize);
        var collider = root.AddComponent(new SphereCollider { IsTrigger = true, Radius = UnitSize * 0.6f });
        root.AddComponent(new GemBehaviour { CrownRenderer = crown, Collider = collider });
        return root;
    }
}
