/*
 * Generates a level's scenery as a few merged meshes and hands the resulting objects to a
 * CreativeController, which later shows, hides and recolours them. Dress is the entry point: it
 * samples the track into points, lets the district and skyline passes fill mesh builders while
 * testing each candidate spot against those points, then wraps each mesh in a renderer object.
 * Both passes step along the track through AlongTrack and draw from one seeded Random, so the
 * order of draws is part of the layout. No state is kept between calls; level name, spline and
 * track width decide where everything stands.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Splines;
using Lustrava.Game.Levels;

namespace Lustrava.Game.Gameplay.Creative;

/// <summary>
/// Builds the capture mode's surroundings of a level (a sea, a district of buildings with lit
/// windows along the track, a hazy skyline behind it, the ground under them) and the controller
/// that dresses them from a preset.
/// </summary>
public static class CreativeScenery
{
    /// <summary>
    /// Runs from the track's edge to the centre of the first row, not to its walls, so half a
    /// building's depth comes off the visible gap.
    /// </summary>
    private const float StreetMargin = 9f;
    private const float RowSpacing = 15f;
    private const int Rows = 3;
    private const float SkylineDistance = 95f;
    private const float EndZoneRunOut = 60f;

    public static CreativeController Dress(GameObject levelRoot, LevelTemplate template, Spline spline, int startPresetIndex)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        var root = new GameObject("Creative", levelRoot.Transform);
        var avoid = TrackSamples(spline);
        var halfWidth = template.TrackWidth / 2;

        var sea = LevelFactory.Primitive(root.Transform, "Sea", PrimitiveShape.Plane, new Material(Color.FromHex("#2F8FD0")) { Glossiness = 0.85f });
        var mid = spline.EvaluatePosition(0.5f);
        // The sea lies 0.04 below the district ground and the buildings' feet at -0.58, so the
        // ground hides it wherever both are shown.
        sea.Transform.Position = new Vector3(mid.X, -0.62f, mid.Z);
        sea.Transform.LocalScale = new Vector3(spline.Length + 600, 1, spline.Length + 600);

        var buildings = new GameObject("Buildings", root.Transform);
        // Only the bodies go under this object: the controller gives its preset building material
        // to each renderer below it, which would overwrite the windows and skyline if they were
        // children too.
        var inside = new GameObject("InsideBuildings", buildings.Transform);
        var bodies = new BlockMeshBuilder();
        var windows = new BlockMeshBuilder();
        var skyline = new BlockMeshBuilder();
        // The district's own chance, seeded by the level: drawing from the game's would change the track's contents.
        var random = new Random(DistrictSeed(template.Name));
        // The district draws from the shared Random before the skyline, so an added or removed
        // draw here also moves the skyline.
        PlaceDistrict(spline, avoid, halfWidth, bodies, windows, random);
        PlaceSkyline(spline, avoid, halfWidth, skyline, random);
        Renderer(inside, "Blocks", bodies.ToMesh(), new Material(Color.White) { Glossiness = 0.1f });
        Renderer(buildings, "Windows", windows.ToMesh(), new Material(Color.FromHex("#FFE2A0")) { Unlit = true });
        // The colour property must be the one the controller sets, or a preset's building fog
        // colour would not reach the skyline.
        var fogMaterial = new Material(Color.FromHex("#B9D6EE")) { Unlit = true, ColorProperty = CreativeController.FogColorProperty };
        Renderer(buildings, "Skyline", skyline.ToMesh(), fogMaterial);

        // The margin comes to the half width plus 64. The farthest building centre is the half
        // width plus 42 out, with a radius below 6.4, so the outer row still stands on the ground.
        var ground = Renderer(buildings, "BuildingsGround", DistrictGround(avoid, halfWidth + StreetMargin + Rows * RowSpacing + 10f),
            new Material(Color.FromHex("#C9C2B3")) { Glossiness = 0.05f });

        var controller = root.AddComponent(new CreativeController
        {
            Sea = sea,
            Buildings = buildings,
            InsideBuildings = inside,
            BuildingsGround = ground,
            BuildingFogMaterial = fogMaterial,
            StartPresetIndex = startPresetIndex,
            LevelGround = levelRoot.Transform.Find("Ground")?.GameObject,
        });
        // The list has to be filled before the controller's Start runs, because Start throws when
        // the start index is outside it.
        foreach (var preset in CreativePresets.All()) controller.PresetList.Add(preset);
        return controller;
    }

    /// <summary>Points along the track and past its end, where the end zone's stage stands; nothing is built near them.</summary>
    private static List<Vector3> TrackSamples(Spline spline)
    {
        var points = new List<Vector3>();
        for (var d = 0f; d <= spline.Length; d += 2f) points.Add(spline.EvaluateAtDistance(d));
        var end = spline.EvaluatePosition(1f);
        var direction = spline.EvaluateTangent(1f);
        // The run-out adds 30 points beyond the end, so the list is not empty even for a very
        // short track.
        for (var d = 2f; d <= EndZoneRunOut; d += 2f) points.Add(end + direction * d);
        return points;
    }

    /// <summary>A stable seed from the level's name (string hashes change from run to run).</summary>
    internal static int DistrictSeed(string name)
    {
        var h = 17;
        // Overflow wraps on purpose, so a long name still gives a seed. "A" gives 17 * 31 + 65 =
        // 592.
        foreach (var c in name) h = unchecked(h * 31 + c);
        return h;
    }

    /// <summary>
    /// One flat rectangle under the whole district: a ribbon along the track as wide as the district
    /// folds over itself on every bend tighter than its half width, and the sea shows through the folds.
    /// </summary>
    private static MeshData DistrictGround(List<Vector3> track, float margin)
    {
        // These are plan coordinates: the vector's Y holds world Z. The extreme start values let
        // the first point set both corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in track)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        min -= new Vector2(margin);
        max += new Vector2(margin);
        const float y = -0.58f;
        Vector3[] positions = [new(min.X, y, max.Y), new(max.X, y, max.Y), new(max.X, y, min.Y), new(min.X, y, min.Y)];
        Vector3[] normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        // Both triangles run counterclockwise seen from above, which agrees with the upward
        // normals.
        return new MeshData(positions, normals, [0, 1, 2, 0, 2, 3]);
    }

    private static void PlaceDistrict(Spline spline, List<Vector3> avoid, float halfWidth, BlockMeshBuilder bodies, BlockMeshBuilder windows, Random random)
    {
        var placed = new List<(Vector3 Center, float Radius)>();
        for (var d = -20f; d <= spline.Length + EndZoneRunOut; d += 8f)
        {
            var (point, tangent) = AlongTrack(spline, d);
            var right = Vector3.Normalize(new Vector3(-tangent.Z, 0, tangent.X));
            var yaw = MathF.Atan2(tangent.X, tangent.Z);
            foreach (var side in new[] { -1f, 1f })
            {
                for (var row = 0; row < Rows; row++)
                {
                    if (random.NextDouble() < 0.18) continue;
                    // Height rises with the row so the back rows show over the front: up to 17, 26
                    // and 35 for rows 0, 1 and 2, and at least 7 in each.
                    var size = new Vector3(5f + (float)random.NextDouble() * 4f, 7f + (float)random.NextDouble() * (10f + row * 9f), 5f + (float)random.NextDouble() * 4f);
                    var offset = halfWidth + StreetMargin + row * RowSpacing + (float)random.NextDouble() * 3f;
                    var foot = point + right * side * offset + tangent * ((float)random.NextDouble() * 2f - 1f);
                    foot.Y = -0.58f;
                    // Half the diagonal of a square is about 0.707 of its side, so this circle
                    // encloses the footprint at any yaw; an 8 by 6 building gets 5.68.
                    var radius = 0.71f * MathF.Max(size.X, size.Z);
                    // Testing the whole track catches a spot that is clear of its own stretch but
                    // lands on another one round a bend. A wide building in the first row can fail
                    // as well: radius 6.39 needs 9.39 beyond the track's edge, and the offset may
                    // be just 9.
                    if (NearTrack(foot, avoid, halfWidth + 3f + radius)) continue;
                    // Steps are 8 apart while even two of the smallest footprints need 8.1 between
                    // centres, so neighbours can collide; the one placed first stays.
                    if (placed.Any(b => Vector3.DistanceSquared(Flat(b.Center), Flat(foot)) < (b.Radius + radius + 1f) * (b.Radius + radius + 1f))) continue;
                    placed.Add((foot, radius));
                    bodies.Box(foot, size, yaw);
                    AddWindows(windows, foot, size, yaw, random);
                }
            }
        }
    }

    /// <summary>Lit windows on every wall: a grid of small quads just in front of the wall, some dark.</summary>
    private static void AddWindows(BlockMeshBuilder windows, Vector3 foot, Vector3 size, float yaw, Random random)
    {
        const float floor = 2.4f, column = 1.7f, width = 0.8f, height = 1.2f, lift = 0.04f;
        foreach (var (a, b, _, _) in BlockMeshBuilder.BoxFaces(foot, size, yaw))
        {
            var along = b - a;
            var wallWidth = along.Length();
            var dir = along / wallWidth;
            // This points out of the building only if a to b runs left to right as seen from
            // outside; otherwise the lift would sink the windows into the wall.
            var normal = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
            // A wall 6 wide gets (int)(5.2 / 1.7) = 3 columns, and a building 10 high gets
            // (int)(8.4 / 2.4) = 3 floors.
            var columns = (int)((wallWidth - 0.8f) / column);
            var floors = (int)((size.Y - 1.6f) / floor);
            // Centres the grid, then each window within its column. For the 6 wide wall that is
            // 0.45 + 0.45 = 0.9, which leaves 0.9 at the far end too.
            var margin = (wallWidth - columns * column) / 2 + (column - width) / 2;
            for (var f = 0; f < floors; f++)
            {
                for (var c = 0; c < columns; c++)
                {
                    if (random.NextDouble() < 0.4) continue;
                    var bottomLeft = a + dir * (margin + c * column) + Vector3.UnitY * (1.2f + f * floor) + normal * lift;
                    var bottomRight = bottomLeft + dir * width;
                    var up = Vector3.UnitY * height;
                    windows.Quad(bottomLeft, bottomRight, bottomRight + up, bottomLeft + up);
                }
            }
        }
    }

    /// <summary>A far row of tall flat blocks that the fog colour paints as a haze.</summary>
    private static void PlaceSkyline(Spline spline, List<Vector3> avoid, float halfWidth, BlockMeshBuilder skyline, Random random)
    {
        for (var d = -40f; d <= spline.Length + EndZoneRunOut + 20; d += 12f)
        {
            var (point, tangent) = AlongTrack(spline, d);
            var right = Vector3.Normalize(new Vector3(-tangent.Z, 0, tangent.X));
            var yaw = MathF.Atan2(tangent.X, tangent.Z);
            foreach (var side in new[] { -1f, 1f })
            {
                var foot = point + right * side * (SkylineDistance + (float)random.NextDouble() * 15f);
                foot.Y = -0.58f;
                // Blocks start 95 or more from their own stretch, so this mainly drops those that
                // a bend brings close to another stretch.
                if (NearTrack(foot, avoid, halfWidth + 70f)) continue;
                skyline.Box(foot, new Vector3(10f + (float)random.NextDouble() * 8f, 25f + (float)random.NextDouble() * 35f, 8f), yaw);
            }
        }
    }

    /// <summary>A point and its flat direction along the track, continued straight before its start and past its end.</summary>
    private static (Vector3 Point, Vector3 Tangent) AlongTrack(Spline spline, float distance)
    {
        if (distance < 0)
        {
            var t0 = Flatten(spline.EvaluateTangent(0f));
            // The distance is negative here, so adding it steps backwards: -20 gives a point 20
            // behind the start.
            return (spline.EvaluatePosition(0f) + t0 * distance, t0);
        }
        if (distance > spline.Length)
        {
            var t1 = Flatten(spline.EvaluateTangent(1f));
            return (spline.EvaluatePosition(1f) + t1 * (distance - spline.Length), t1);
        }
        return (spline.EvaluateAtDistance(distance), Flatten(spline.EvaluateTangentAtDistance(distance)));
    }

    private static bool NearTrack(Vector3 point, List<Vector3> avoid, float distance)
    {
        // Compares squared distances, which spares a square root per sample. Height is ignored, so
        // a raised track keeps the ground beneath it clear as well.
        var limit = distance * distance;
        var flat = Flat(point);
        foreach (var p in avoid)
            if (Vector3.DistanceSquared(Flat(p), flat) < limit) return true;
        return false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 Flatten(Vector3 v)
    {
        var flat = Flat(v);
        // A vertical or zero direction has no flat part, and normalizing it would give NaN
        // positions, so -Z stands in. Callers can rely on a unit vector.
        return flat.LengthSquared() < 1e-8f ? -Vector3.UnitZ : Vector3.Normalize(flat);
    }

    private static GameObject Renderer(GameObject parent, string name, MeshData mesh, Material material)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Custom, Mesh = mesh, Material = material, CastsShadow = false });
        return go;
    }
}
