using System.Numerics;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Raylib.UI;
using Lustrava.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Lustrava.Engine.Rendering.Camera;
using EngineMaterial = Lustrava.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// Draws every active mesh renderer, the sky, text meshes and particle systems with the main camera.
/// Primitive meshes are uploaded once; custom meshes once per <see cref="MeshData.Version"/>, and
/// freed when no renderer has used them for a while. Solid meshes come first, near to far, with
/// identical mesh and surface drawn as one instanced call; then the sky where nothing solid
/// covers it; then texts and particles; then see-through meshes far to near.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int UnusedFramesBeforeUnload = 120;

    private readonly LitShader _shader;
    private readonly LitShader _instancedShader;
    private readonly LitShader _vertexLitShader;
    private readonly LitShader _vertexLitInstancedShader;
    private readonly Shader _sky;
    private RlMaterial _material;
    private RlMaterial _vertexLitMaterial;
    private readonly InstanceBatcher<BatchKey> _solid = new();
    private readonly Dictionary<(PrimitiveShape Shape, int Variant, Detail Detail), GpuMesh> _primitives = [];
    private readonly Frustum _frustum = new();
    private readonly TextMeshRenderer _texts;
    private readonly ParticleRenderer _particles = new();
    private float _pixelsPerUnitAtOne;
    private readonly Dictionary<MeshData, CustomMesh> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<(float Distance, MeshRenderer Renderer, Matrix4x4 World)> _transparent = [];
    private readonly List<MeshData> _stale = [];
    private readonly HashSet<MeshData> _badMeshes = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    /// <summary>What a solid draw needs to share an instanced call with another.</summary>
    private readonly record struct BatchKey(GpuMesh Mesh, bool Unlit, bool TwoSided, bool VertexLit);

    /// <summary>
    /// Highest glossiness lit at the corners: a faint, broad highlight blends across a surface's
    /// triangles without showing them; a sharper one (water, metal) needs every pixel.
    /// </summary>
    public const float VertexLitMaxGloss = 0.25f;

    private sealed class CustomMesh(GpuMesh mesh)
    {
        public GpuMesh Mesh { get; set; } = mesh;

        public long LastUsed { get; set; }
    }

    public SceneRenderer(FontSet fonts)
    {
        _texts = new TextMeshRenderer(fonts);
        _shader = new LitShader(instanced: false);
        _material = Rl.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _instancedShader = new LitShader(instanced: true);
        _vertexLitShader = new LitShader(instanced: false, vertexLit: true);
        _vertexLitMaterial = Rl.LoadMaterialDefault();
        _vertexLitMaterial.Shader = _vertexLitShader.Shader;
        _vertexLitInstancedShader = new LitShader(instanced: true, vertexLit: true);
        _sky = SkyPainter.LoadFlatShader();
    }

    /// <summary>Instanced calls in the last frame (each counted once in <see cref="DrawCalls"/>).</summary>
    public int InstancedCalls { get; private set; }

    /// <summary>Meshes drawn through instanced calls in the last frame.</summary>
    public int InstancesDrawn { get; private set; }

    /// <summary>Meshes drawn in the last frame, for the frame-rate figures.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Renderers skipped in the last frame because they were outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn => _particles.Drawn;

    public void Draw(Scene scene, int width, int height)
    {
        _frame++;
        DrawCalls = 0;
        Culled = 0;
        InstancedCalls = 0;
        InstancesDrawn = 0;
        var camera = EngineCamera.Main;
        if (camera is null)
        {
            SkyPainter.Draw(null, width, height, behindScene: false, _sky);
            return;
        }

        var ct = camera.Transform;
        var position = ct.Position;
        var rlCamera = new Camera3D
        {
            Position = position,
            Target = position + ct.Forward,
            Up = ct.Up,
            FovY = Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
        var near = Math.Max(0.001f, camera.NearClip);
        var far = Math.Max(near + 0.01f, camera.FarClip);
        Rlgl.SetClipPlanes(near, far);
        var fovRad = rlCamera.FovY * MathF.PI / 180f;
        var viewProjection = Matrix4x4.CreateLookAt(position, rlCamera.Target, rlCamera.Up) *
                   Matrix4x4.CreatePerspectiveFieldOfView(fovRad, Math.Max(1, width) / (float)Math.Max(1, height), near, far);
        _frustum.Set(viewProjection);
        _pixelsPerUnitAtOne = height / 2f / MathF.Tan(fovRad / 2);
        Rl.BeginMode3D(rlCamera);
        foreach (var shader in (ReadOnlySpan<LitShader>)[_shader, _instancedShader, _vertexLitShader, _vertexLitInstancedShader])
        {
            shader.SetFrame(position, Vector3.Normalize(RenderSettings.SunDirection), RenderSettings.SunColor, RenderSettings.AmbientLight,
                RenderSettings.FogEnabled, RenderSettings.FogColor, RenderSettings.FogStart, RenderSettings.FogEnd);
        }

        _renderers.Clear();
        scene.FindObjectsOfType(_renderers);
        _transparent.Clear();
        _solid.Clear();
        (int Top, int Bottom) covered = default;
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var world = Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
            if (r.Material.Color.A <= 0f) continue;
            if (r.Material.Color.A < 0.999f)
            {
                _transparent.Add((Vector3.DistanceSquared(world.Translation, position), r, world));
            }
            else if (Visible(r, world, position, out var mesh, out var farthest))
            {
                var m = r.Material;
                var instance = new MeshInstance { Transform = world, Color = ToVector(m.Color), Surface = LitShader.Surface(m.Emission, m.Glossiness) };
                _solid.Add(new BatchKey(mesh, m.Unlit, TwoSided(r), VertexLit(r)), instance, farthest);
                if (r.Shape == PrimitiveShape.Plane)
                {
                    ReadOnlySpan<Vector3> corners =
                    [
                        Vector3.Transform(new Vector3(-0.5f, 0, -0.5f), world), Vector3.Transform(new Vector3(0.5f, 0, -0.5f), world),
                        Vector3.Transform(new Vector3(0.5f, 0, 0.5f), world), Vector3.Transform(new Vector3(-0.5f, 0, 0.5f), world),
                    ];
                    var rows = CoveredRows.Of(corners, viewProjection, near, far, width, height);
                    if (rows.Bottom - rows.Top > covered.Bottom - covered.Top) covered = rows;
                }
            }
        }
        // Solid surfaces are opaque: blending would read back every pixel under them only to keep none of it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var batch in _solid.Sorted()) DrawBatch(batch);
        Rl.EndMode3D();
        Rlgl.EnableColorBlend();
        // The sky only where nothing solid was drawn: a full-screen gradient under the ground and the track costs a software renderer dearly.
        // Nor is it tested over the rows a solid plane covers from edge to edge.
        SkyPainter.Draw(camera, width, height, behindScene: true, _sky, covered);
        Rl.BeginMode3D(rlCamera);
        var sun = RenderSettings.SunDirection;
        _texts.Draw(scene, _frame, _frustum, position, ct.Up);
        _particles.Draw(scene, _frustum, position, sun);
        // Far to near, so nearer see-through surfaces blend over farther ones.
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (_, r, world) in _transparent)
        {
            if (Visible(r, world, position, out var mesh, out _)) DrawOne(r, mesh, world);
        }
        Rl.EndMode3D();
        FreeUnused();
        _texts.FreeUnused(_frame);
    }

    /// <summary>
    /// Resolves the renderer's mesh (coarse for small primitives) and tells whether its bounds meet
    /// the view; <paramref name="farthest"/> is the distance to the far side of those bounds.
    /// </summary>
    private bool Visible(MeshRenderer r, in Matrix4x4 world, Vector3 eye, out GpuMesh mesh, out float farthest)
    {
        // Unit primitives fit in a sphere of radius sqrt(3)/2 around the origin.
        var scale = MaxScale(world);
        Vector3 center;
        float radius;
        GpuMesh? resolved;
        mesh = null!;
        farthest = 0;
        if (r.Shape == PrimitiveShape.Custom)
        {
            resolved = Resolve(r, Detail.High);
            if (resolved is null) return false;
            center = Vector3.Transform(resolved.BoundsCenter, world);
            radius = resolved.BoundsRadius * scale;
        }
        else
        {
            center = world.Translation;
            radius = 0.8661f * scale;
            resolved = null;
        }
        if (!_frustum.Intersects(center, radius))
        {
            Culled++;
            return false;
        }
        var distance = Math.Max(0.01f, Vector3.Distance(center, eye));
        resolved ??= Resolve(r, PrimitiveGeometry.DetailFor(r.Shape, radius / distance * _pixelsPerUnitAtOne));
        if (resolved is null) return false;
        mesh = resolved;
        // Huge surfaces (the ground) sort last, so what stands on them hides their pixels first.
        farthest = distance + radius;
        return true;
    }

    // Planes and custom strips are seen from both sides; the shader turns their normals.
    private static bool TwoSided(MeshRenderer r) => r.Shape is PrimitiveShape.Plane or PrimitiveShape.Custom;

    /// <summary>
    /// The large surfaces (the ground, the track and its kerbs, generated scenery) with little
    /// highlight are lit at their corners: their light barely changes across a triangle, and the
    /// per-pixel light of a screenful of them was most of a running frame's cost.
    /// </summary>
    private static bool VertexLit(MeshRenderer r) => TwoSided(r) && r.Material.Glossiness <= VertexLitMaxGloss;

    private void DrawBatch(InstanceBatcher<BatchKey>.Batch batch)
    {
        var key = batch.Key;
        if (key.TwoSided) Rlgl.DisableBackfaceCulling();
        if (batch.Count == 1)
        {
            var one = batch.Instances[0];
            var (color, surface) = (one.Color, one.Surface);
            var c = new Color(color.X, color.Y, color.Z, color.W);
            var e = new Color(surface.X, surface.Y, surface.Z);
            if (key.VertexLit)
            {
                SetSurface(ref _vertexLitMaterial, _vertexLitShader, c, e, surface.W, key.Unlit);
                DrawMesh(key.Mesh, _vertexLitMaterial, one.Transform);
            }
            else
            {
                SetSurface(ref _material, _shader, c, e, surface.W, key.Unlit);
                DrawMesh(key.Mesh, _material, one.Transform);
            }
        }
        else
        {
            var shader = key.VertexLit ? _vertexLitInstancedShader : _instancedShader;
            shader.SetSurface(default, 0f, key.Unlit);
            foreach (var chunk in key.Mesh.Chunks)
            {
                InstancedMeshDraw.Draw(chunk, shader, batch.Instances);
                DrawCalls++;
                InstancedCalls++;
                InstancesDrawn += batch.Count;
            }
        }
        if (key.TwoSided) Rlgl.EnableBackfaceCulling();
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private void DrawOne(MeshRenderer r, GpuMesh mesh, in Matrix4x4 world)
    {
        var m = r.Material;
        SetSurface(ref _material, _shader, m.Color, m.Emission, m.Glossiness, m.Unlit);
        var twoSided = TwoSided(r);
        if (twoSided) Rlgl.DisableBackfaceCulling();
        DrawMesh(mesh, _material, world);
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    private static void SetSurface(ref RlMaterial material, LitShader shader, Color color, Color emission, float gloss, bool unlit)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
        shader.SetSurface(emission, gloss, unlit);
    }

    private void DrawMesh(GpuMesh mesh, RlMaterial material, in Matrix4x4 world)
    {
        // Raylib's matrices are column-major: the transpose of System.Numerics' row-vector form.
        var rlWorld = Matrix4x4.Transpose(world);
        foreach (var chunk in mesh.Chunks)
        {
            Rl.DrawMesh(chunk, material, rlWorld);
            DrawCalls++;
        }
    }

    private static float MaxScale(Matrix4x4 m) => MathF.Sqrt(Math.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        Math.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private GpuMesh? Resolve(MeshRenderer r, Detail detail)
    {
        if (r.Shape == PrimitiveShape.Custom)
        {
            var data = r.Mesh;
            if (data is null || _badMeshes.Contains(data)) return null;
            if (_custom.TryGetValue(data, out var entry) && entry.Mesh.Version == data.Version)
            {
                entry.LastUsed = _frame;
                return entry.Mesh;
            }
            GpuMesh uploaded;
            try
            {
                uploaded = new GpuMesh(data);
            }
            catch (ArgumentException ex)
            {
                _badMeshes.Add(data);
                EngineLog.Error($"Mesh of {r.GameObject.Name} cannot be drawn: {ex.Message}");
                return null;
            }
            if (entry is null)
            {
                _custom[data] = new CustomMesh(uploaded) { LastUsed = _frame };
            }
            else
            {
                entry.Mesh.Dispose();
                entry.Mesh = uploaded;
                entry.LastUsed = _frame;
            }
            return uploaded;
        }

        var variant = r.Shape switch
        {
            PrimitiveShape.Torus => (int)MathF.Round(Math.Clamp(r.TorusThickness, 0.01f, 1f) * 100),
            PrimitiveShape.Capsule => CapsuleAspectKey(r.Transform.LossyScale),
            _ => 0,
        };
        return Primitive(r.Shape, variant, detail);
    }

    private GpuMesh Primitive(PrimitiveShape shape, int variant, Detail detail)
    {
        if (_primitives.TryGetValue((shape, variant, detail), out var mesh)) return mesh;
        var geometry = shape switch
        {
            PrimitiveShape.Cube => PrimitiveGeometry.Cube(),
            PrimitiveShape.Sphere => PrimitiveGeometry.Sphere(detail),
            PrimitiveShape.Cylinder => PrimitiveGeometry.Cylinder(detail),
            PrimitiveShape.Capsule => PrimitiveGeometry.Capsule(variant / 10f, detail),
            PrimitiveShape.Cone => PrimitiveGeometry.Cone(detail),
            PrimitiveShape.Torus => PrimitiveGeometry.Torus(variant / 100f, detail),
            PrimitiveShape.Plane => PrimitiveGeometry.Plane(),
            _ => PrimitiveGeometry.Cube(),
        };
        mesh = new GpuMesh(geometry);
        _primitives[(shape, variant, detail)] = mesh;
        return mesh;
    }

    /// <summary>
    /// Uploads the primitives and draws each once, plain and instanced, one- and two-sided, opaque and
    /// see-through, with the sky: a software renderer compiles its code for each such state on first
    /// use, which cost the first level's first frame about 20 ms. Draw a full frame over it after.
    /// </summary>
    /// <param name="everyShader">Also the corner-lit forms, which the first frames (the loading panel) do not use.</param>
    /// <param name="only">Just this shape, so the work can be spread over frames; null for every one.</param>
    public void Prewarm(int width, int height, bool everyShader = true, PrimitiveShape? only = null)
    {
        var camera = new Camera3D { Position = new Vector3(0, 0, 6), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective };
        Rl.BeginMode3D(camera);
        foreach (var shader in (ReadOnlySpan<LitShader>)[_shader, _instancedShader, _vertexLitShader, _vertexLitInstancedShader])
            shader.SetFrame(camera.Position, -Vector3.UnitY, Color.White, Color.Black, true, Color.White, 1, 100);
        Span<MeshInstance> two =
        [
            new() { Transform = Matrix4x4.CreateTranslation(-1, 0, 0), Color = Vector4.One, Surface = new Vector4(0, 0, 0, 0.3f) },
            new() { Transform = Matrix4x4.CreateTranslation(1, 0, 0), Color = new Vector4(1, 1, 1, 0.5f), Surface = Vector4.Zero },
        ];
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
        {
            if (shape == PrimitiveShape.Custom || (only is { } one && one != shape)) continue;
            var variant = shape switch
            {
                PrimitiveShape.Torus => 25,
                PrimitiveShape.Capsule => 20,
                _ => 0,
            };
            foreach (var detail in Enum.GetValues<Detail>())
            {
                var mesh = Primitive(shape, variant, detail);
                foreach (var twoSided in (ReadOnlySpan<bool>)[false, true])
                {
                    if (twoSided) Rlgl.DisableBackfaceCulling();
                    foreach (var alpha in (ReadOnlySpan<float>)[1f, 0.5f])
                    {
                        // Solid draws go without blending, which is part of the state the code is compiled for.
                        Rlgl.DrawRenderBatchActive();
                        if (alpha < 1f) Rlgl.EnableColorBlend();
                        else Rlgl.DisableColorBlend();
                        SetSurface(ref _material, _shader, new Color(1, 1, 1, alpha), Color.Black, 0.3f, false);
                        DrawMesh(mesh, _material, Matrix4x4.Identity);
                        _instancedShader.SetSurface(default, 0f, alpha < 1f);
                        foreach (var chunk in mesh.Chunks) InstancedMeshDraw.Draw(chunk, _instancedShader, two);
                        if (!everyShader || !twoSided || alpha < 1f) continue;
                        SetSurface(ref _vertexLitMaterial, _vertexLitShader, Color.White, Color.Black, 0.1f, false);
                        DrawMesh(mesh, _vertexLitMaterial, Matrix4x4.Identity);
                        _vertexLitInstancedShader.SetSurface(default, 0f, false);
                        foreach (var chunk in mesh.Chunks) InstancedMeshDraw.Draw(chunk, _vertexLitInstancedShader, two);
                    }
                    if (twoSided) Rlgl.EnableBackfaceCulling();
                }
            }
        }
        Rl.EndMode3D();
        Rlgl.EnableColorBlend();
        SkyPainter.Draw(null, width, height, behindScene: false, _sky);
        SkyPainter.Draw(null, width, height, behindScene: true, _sky);
        DrawCalls = 0;
    }

    /// <summary>Height over width in tenths, so caps stay round on stretched capsules.</summary>
    private static int CapsuleAspectKey(Vector3 scale)
    {
        var width = Math.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var aspect = width > 1e-6f ? MathF.Abs(scale.Y) / width : 1f;
        return (int)MathF.Round(Math.Clamp(aspect, 1f, 20f) * 10f);
    }

    private void FreeUnused()
    {
        _stale.Clear();
        foreach (var (data, entry) in _custom)
            if (_frame - entry.LastUsed > UnusedFramesBeforeUnload) _stale.Add(data);
        foreach (var data in _stale)
        {
            _custom[data].Mesh.Dispose();
            _custom.Remove(data);
        }
    }

    public void Dispose()
    {
        foreach (var m in _primitives.Values) m.Dispose();
        foreach (var c in _custom.Values) c.Mesh.Dispose();
        _primitives.Clear();
        _custom.Clear();
        _texts.Dispose();
        _shader.Dispose();
        _instancedShader.Dispose();
        _vertexLitShader.Dispose();
        _vertexLitInstancedShader.Dispose();
        Rl.UnloadShader(_sky);
    }
}
