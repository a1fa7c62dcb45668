using System.Numerics;
using Lustrava.Engine;

namespace Lustrava.Game.Gameplay.Pool;

/// <summary>
/// A named builder of a fresh object tree: what other engines keep as a prefab. Each copy is named
/// after the template followed by "(Clone)", as users of pooled copies expect.
/// </summary>
public sealed class ObjectTemplate
{
    public const string CloneSuffix = "(Clone)";

    private readonly Func<Transform?, GameObject> _build;

    /// <param name="name">The template's name.</param>
    /// <param name="build">Builds one copy under the given parent (null: at the scene root).</param>
    public ObjectTemplate(string name, Func<Transform?, GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null)
    {
        var go = _build(parent);
        go.Name = Name + CloneSuffix;
        return go;
    }

    /// <summary>A copy at a world pose, then placed under <paramref name="parent"/> keeping that pose.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Instantiate(parent);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    /// <summary>The name a copy was made under: its own name without "(Clone)".</summary>
    public static string TemplateNameOf(GameObject copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        return copy.Name.Replace(CloneSuffix, "", StringComparison.Ordinal);
    }

    public override string ToString() => Name;
}
