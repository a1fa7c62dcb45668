using System.Numerics;
using Lustrava.Engine;

namespace Lustrava.Game.Gameplay.Movement;

/// <summary>
/// The face's blend shapes on a head built from primitives: each weight (0..100) moves or scales
/// some face parts between their rest pose and the shape's full pose.
/// </summary>
public sealed class FaceBlendShapes : Behaviour
{
    /// <summary>Happy, half-closed eyes.</summary>
    public const int SquintShape = 5;

    /// <summary>A wide open, smiling mouth.</summary>
    public const int MouthOpenShape = 7;

    private readonly Dictionary<int, float> _weights = [];
    private readonly List<(int Shape, Transform Part, Vector3 RestPos, Vector3 RestScale, Vector3 FullPos, Vector3 FullScale)> _parts = [];

    /// <summary>Declares how a part looks at full weight of a shape; its current pose is the rest pose.</summary>
    public void AddPart(int shape, Transform part, Vector3 fullPosition, Vector3 fullScale) =>
        _parts.Add((shape, part, part.LocalPosition, part.LocalScale, fullPosition, fullScale));

    public float GetBlendShapeWeight(int index) => _weights.GetValueOrDefault(index);

    public void SetBlendShapeWeight(int index, float weight)
    {
        weight = Math.Clamp(weight, 0f, 100f);
        _weights[index] = weight;
        var k = weight / 100f;
        foreach (var (shape, part, restPos, restScale, fullPos, fullScale) in _parts)
        {
            if (shape != index || part.IsDestroyed) continue;
            part.LocalPosition = Vector3.Lerp(restPos, fullPos, k);
            part.LocalScale = Vector3.Lerp(restScale, fullScale, k);
        }
    }
}
