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
/// Draws the sky, every active mesh renderer, text mesh and particle system with the main camera.
/// Primitive meshes are uploaded once; custom meshes once per <see cref="MeshData.Version"/>, and
/// freed when no renderer has used them for a while. Solid meshes come first, then texts and
/// particles, then see-through meshes far to near.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int UnusedFramesBeforeUnload = 120;

    /// <summary>Primitives smaller than this on screen (radius in pixels) use the coarse mesh.</summary>
    private const float LowDetailBelowPixels = 40f;

    private readonly LitShader _shader;
    private RlMaterial _material;
    private readonly Dictionary<(PrimitiveShape Shape, int Variant, bool Low), GpuMesh> _primitives = [];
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

    private sealed class CustomMesh(GpuMesh mesh)
    {
        public GpuMesh Mesh { get; set; } = mesh;

        public long LastUsed { get; set; }
    }

    public SceneRenderer(FontSet fonts)
    {
        _texts = new TextMeshRenderer(fonts);
        _shader = new LitShader();
        _material = Rl.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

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
        var camera = EngineCamera.Main;
        DrawSky(camera, width, height);
        if (camera is null) return;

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
        _frustum.Set(Matrix4x4.CreateLookAt(position, rlCamera.Target, rlCamera.Up) *
                   Matrix4x4.CreatePerspectiveFieldOfView(fovRad, Math.Max(1, width) / (float)Math.Max(1, height), near, far));
        _pixelsPerUnitAtOne = height / 2f / MathF.Tan(fovRad / 2);
        Rl.BeginMode3D(rlCamera);
        _shader.SetFrame(position, Vector3.Normalize(RenderSettings.SunDirection), RenderSettings.SunColor, RenderSettings.AmbientLight,
            RenderSettings.FogEnabled, RenderSettings.FogColor, RenderSettings.FogStart, RenderSettings.FogEnd);

        _renderers.Clear();
        scene.FindObjectsOfType(_renderers);
        _transparent.Clear();
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var world = Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
            if (r.Material.Color.A <= 0f) continue;
            if (r.Material.Color.A < 0.999f)
                _transparent.Add((Vector3.DistanceSquared(world.Translation, position), r, world));
            else
                DrawRenderer(r, world, position);
        }
        var sun = RenderSettings.SunDirection;
        _texts.Draw(scene, _frame, _frustum, position, ct.Up);
        _particles.Draw(scene, _frustum, position, sun);
        // Far to near, so nearer see-through surfaces blend over farther ones.
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (_, r, world) in _transparent) DrawRenderer(r, world, position);
        Rl.EndMode3D();
        FreeUnused();
        _texts.FreeUnused(_frame);
    }

    private void DrawRenderer(MeshRenderer r, Matrix4x4 world, Vector3 eye)
    {
        // Unit primitives fit in a sphere of radius sqrt(3)/2 around the origin.
        var scale = MaxScale(world);
        Vector3 center;
        float radius;
        GpuMesh? mesh;
        if (r.Shape == PrimitiveShape.Custom)
        {
            mesh = Resolve(r, low: false);
            if (mesh is null) return;
            center = Vector3.Transform(mesh.BoundsCenter, world);
            radius = mesh.BoundsRadius * scale;
        }
        else
        {
            center = world.Translation;
            radius = 0.8661f * scale;
            mesh = null;
        }
        if (!_frustum.Intersects(center, radius))
        {
            Culled++;
            return;
        }
        if (mesh is null)
        {
            var distance = Math.Max(0.01f, Vector3.Distance(center, eye));
            mesh = Resolve(r, low: radius / distance * _pixelsPerUnitAtOne < LowDetailBelowPixels);
            if (mesh is null) return;
        }
        EngineMaterial m = r.Material;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Color.ToRaylib();
        _shader.SetSurface(m.Emission, m.Glossiness, m.Unlit);
        // Planes and custom strips are seen from both sides; the shader turns their normals.
        var twoSided = r.Shape is PrimitiveShape.Plane or PrimitiveShape.Custom;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        // Raylib's matrices are column-major: the transpose of System.Numerics' row-vector form.
        var rlWorld = Matrix4x4.Transpose(world);
        foreach (var chunk in mesh.Chunks)
        {
            Rl.DrawMesh(chunk, _material, rlWorld);
            DrawCalls++;
        }
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    private static float MaxScale(Matrix4x4 m) => MathF.Sqrt(Math.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        Math.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private GpuMesh? Resolve(MeshRenderer r, bool low)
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
        if (_primitives.TryGetValue((r.Shape, variant, low), out var mesh)) return mesh;
        var geometry = r.Shape switch
        {
            PrimitiveShape.Cube => PrimitiveGeometry.Cube(),
            PrimitiveShape.Sphere => PrimitiveGeometry.Sphere(low),
            PrimitiveShape.Cylinder => PrimitiveGeometry.Cylinder(low),
            PrimitiveShape.Capsule => PrimitiveGeometry.Capsule(variant / 10f, low),
            PrimitiveShape.Cone => PrimitiveGeometry.Cone(low),
            PrimitiveShape.Torus => PrimitiveGeometry.Torus(variant / 100f, low),
            PrimitiveShape.Plane => PrimitiveGeometry.Plane(),
            _ => PrimitiveGeometry.Cube(),
        };
        mesh = new GpuMesh(geometry);
        _primitives[(r.Shape, variant, low)] = mesh;
        return mesh;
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

    /// <summary>
    /// Zenith colour high above the horizon, horizon colour at the horizon line where the camera
    /// sees it, bottom colour below; without a camera the horizon sits a little under the middle.
    /// </summary>
    private static void DrawSky(EngineCamera? camera, int width, int height)
    {
        var sky = RenderSettings.Sky;
        var horizon = height * 0.6f;
        if (camera is not null)
        {
            var f = camera.Transform.Forward;
            var pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
            var halfFov = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f;
            horizon = height / 2f + height / 2f * MathF.Tan(pitch) / MathF.Tan(halfFov);
            horizon = Math.Clamp(horizon, -2f * height, 3f * height);
        }
        Band(horizon - height, horizon, sky.Top, sky.Horizon, width, height);
        Band(horizon, horizon + height * 0.5f, sky.Horizon, sky.Bottom, width, height);
        if (horizon - height > 0) Rl.DrawRectangle(0, 0, width, (int)MathF.Ceiling(horizon - height), sky.Top.ToRaylib());
        var below = horizon + height * 0.5f;
        if (below < height) Rl.DrawRectangle(0, (int)below, width, height - (int)below + 1, sky.Bottom.ToRaylib());
    }

    /// <summary>A vertical gradient from y0 to y1, clipped to the window with the colours it has there.</summary>
    private static void Band(float y0, float y1, Color c0, Color c1, int width, int height)
    {
        if (y1 <= y0) return;
        var top = Math.Max(0f, y0);
        var bottom = Math.Min(height, y1);
        if (bottom <= top) return;
        var a = Color.Lerp(c0, c1, (top - y0) / (y1 - y0));
        var b = Color.Lerp(c0, c1, (bottom - y0) / (y1 - y0));
        var iy = (int)MathF.Floor(top);
        Rl.DrawRectangleGradientV(0, iy, width, (int)MathF.Ceiling(bottom) - iy, a.ToRaylib(), b.ToRaylib());
    }

    public void Dispose()
    {
        foreach (var m in _primitives.Values) m.Dispose();
        foreach (var c in _custom.Values) c.Mesh.Dispose();
        _primitives.Clear();
        _custom.Clear();
        _texts.Dispose();
        _shader.Dispose();
    }
}
