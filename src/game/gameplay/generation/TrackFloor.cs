using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Splines;

namespace Lustrava.Game.Gameplay.Generation;

/// <summary>
/// Invisible solid boxes under the track ribbon, so long earring chains drag along the track
/// (where the hooks wait) instead of hanging through it.
/// </summary>
public static class TrackFloor
{
    public const float Thickness = 1f;

    /// <summary>Boxes of about <paramref name="segmentLength"/> along the track, tops at the track's height.</summary>
    public static GameObject Build(Transform parent, Spline spline, float width, float segmentLength = 4f)
    {
        ArgumentNullException.ThrowIfNull(spline);
        var root = new GameObject("TrackFloor", parent);
        var count = Math.Max(1, (int)MathF.Ceiling(spline.Length / segmentLength));
        var step = spline.Length / count;
        for (var i = 0; i < count; i++)
        {
            var t = (i + 0.5f) / count;
            var p = spline.EvaluatePosition(t);
            var tangent = spline.EvaluateTangent(t);
            var flat = Vector3.Normalize(new Vector3(tangent.X, 0, tangent.Z));
            var box = new GameObject("Floor" + i, root.Transform);
            box.Transform.Rotation = Transform.LookRotation(flat, Vector3.UnitY);
            box.Transform.Position = p - new Vector3(0, Thickness / 2, 0);
            // Overlapping ends keep curves closed on their outer side.
            box.AddComponent(new BoxCollider { Size = new Vector3(width + 4f, Thickness, step + 1.5f), Friction = 0.3f });
        }
        return root;
    }
}
