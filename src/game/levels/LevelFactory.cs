/*
 * Assembles a level under one root object from a parsed template. Build makes a single spline from
 * the track points and hands it to the ground, track, contents, player and end zone steps, so they
 * share the same curve. Fog goes into the static RenderSettings rather than the tree, so it is not
 * tied to the returned level. The player is built before the end zone, which needs its Movement.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Splines;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Movement;

namespace Lustrava.Game.Levels;

/// <summary>Builds a level's object tree from its template.</summary>
public static class LevelFactory
{
    public static LevelBehaviour Build(LevelTemplate template)
    {
        var root = new GameObject("Level_" + template.Name);
        var level = root.AddComponent(new LevelBehaviour
        {
            Skybox = new SkyMaterial(template.Look.SkyTop, template.Look.SkyHorizon, template.Look.SkyBottom),
        });
        RenderSettings.FogColor = template.Look.Fog;
        RenderSettings.FogStart = template.Look.FogStart;
        RenderSettings.FogEnd = template.Look.FogEnd;

        var spline = new Spline(template.TrackPoints);
        BuildGround(root, template, spline);
        BuildTrack(root, template, spline);
        TrackContents.Build(root.Transform, template, spline);
        var player = PlayerBuilder.Build(root.Transform, spline).AttachChains();
        EndZoneBuilder.Build(root.Transform, template.EndZone, spline, template.TrackWidth, player.Movement);
        return level;
    }

    private static void BuildGround(GameObject root, LevelTemplate template, Spline spline)
    {
        // Only X and Z follow the curve's midpoint; the height is fixed. A spline 330 long gives a
        // horizontal scale of 730.
        var mid = spline.EvaluatePosition(0.5f);
        // Water replaces the template's ground colour with a fixed blue and a much higher gloss.
        var ground = Primitive(root.Transform, "Ground", PrimitiveShape.Plane,
            new Material(template.Look.Water ? Color.FromHex("#3FA7D6") : template.Look.Ground) { Glossiness = template.Look.Water ? 0.8f : 0.05f });
        ground.Transform.Position = new Vector3(mid.X, -0.6f, mid.Z);
        ground.Transform.LocalScale = new Vector3(spline.Length + 400, 1, spline.Length + 400);
    }

    private static void BuildTrack(GameObject root, LevelTemplate template, Spline spline)
    {
        var ribbon = SplineRibbon.Build(spline, template.TrackWidth, 1f);
        var go = new GameObject("Track", root.Transform);
        go.AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Custom,
            Mesh = new MeshData(ribbon.Positions, ribbon.Normals, ribbon.Indices, ribbon.TexCoords),
            Material = new Material(template.Look.Track) { Glossiness = 0.15f },
        });
        // A low kerb on both sides makes the curve readable from the chase camera.
        var kerbColor = new Material(Color.FromHex("#FFFFFF")) { Glossiness = 0.2f };
        foreach (var side in new[] { -1f, 1f })
        {
            var kerb = SplineRibbon.Build(spline, 0.35f, 1f);
            var shifted = new Vector3[kerb.Positions.Length];
            for (var i = 0; i < shifted.Length; i++)
            {
                // Vertices are treated as pairs, one pair per cross section, so both of a pair get
                // the same t. With 10 vertices there are 5 rows, and i = 6 gives 3 / 4 = 0.75.
                // Math.Max avoids dividing by zero for a single row.
                var t = (i / 2) / (float)Math.Max(1, shifted.Length / 2 - 1);
                // Each row moves along the curve's right vector at its own t, so the kerb follows
                // bends. A track width of 4 shifts it by 2.1.
                shifted[i] = kerb.Positions[i] + spline.EvaluateRight(t) * side * (template.TrackWidth / 2 + 0.1f) + new Vector3(0, 0.02f, 0);
            }
            new GameObject(side < 0 ? "KerbLeft" : "KerbRight", root.Transform).AddComponent(new MeshRenderer
            {
                Shape = PrimitiveShape.Custom,
                Mesh = new MeshData(shifted, kerb.Normals, kerb.Indices, kerb.TexCoords),
                Material = kerbColor,
            });
        }
    }

    internal static GameObject Primitive(Transform parent, string name, PrimitiveShape shape, Material material)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new MeshRenderer { Shape = shape, Material = material });
        return go;
    }
}
