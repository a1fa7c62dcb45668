/*
 * Builds one of four GLSL programs from the pieces of source below, chosen by two constructor
 * flags: surface from uniforms or from per-copy attributes, and light worked out per pixel or per
 * vertex. The constructor splices the text, compiles it and looks up the uniform locations, so
 * later calls just upload values. SetFrame sends camera, sun, ambient and fog; SetSurface then
 * sends one draw's emission, gloss and unlit flag, and skips the upload when they repeat. SetFrame
 * also clears that memory, so it belongs before the frame's SetSurface calls. The instanced forms
 * read colour, emission and gloss from attributes that InstancedMeshDraw binds, but still take the
 * unlit flag from SetSurface.
 */
using System.Numerics;
using Raylib_cs;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// One shader for every surface: sun diffuse and highlight, ambient, emission, distance fog. The
/// instanced form takes each copy's world matrix from a vertex attribute; its light is the same.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// Here mvp already includes the model matrix, so it is applied to the raw vertex position,
    /// while matModel serves just for toView. That vector is passed on without normalizing, because
    /// the fragment stage needs its length for the fog as well as its direction for the highlight.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        out vec3 toView;
        out vec3 worldNormal;
        void main()
        {
            toView = viewPos - vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp must hold no model matrix: each copy's own transform is applied first. The surface
    /// outputs are flat because they are equal at all corners of a copy. The sign factor is the
    /// determinant's sign and keeps the normals of mirrored copies right: for a scale of (-1, 1, 1)
    /// the cofactor matrix is diag(1, -1, -1) and the dot product -1, giving diag(-1, 1, 1), the
    /// true inverse transpose.
    /// </summary>
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        in vec4 instanceSurface;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        out vec3 toView;
        out vec3 worldNormal;
        flat out vec4 instColor;
        flat out vec4 instSurface;
        void main()
        {
            instColor = instanceColor;
            instSurface = instanceSurface;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            toView = viewPos - world.xyz;
            // The cofactor matrix turns normals as the inverse transpose does, up to the determinant:
            // three cross products instead of an inverse per vertex (the fragment normalizes anyway).
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            worldNormal = cofactor * vertexNormal * sign(dot(m[0], cofactor[0]));
            gl_Position = mvp * world;
        }
        """;

    // What is the same for every pixel of a draw (the sun's direction and share, the highlight's
    // exponent) comes in as uniforms: a software renderer runs this once per pixel.
    private const string FragmentSource = """
        #version 330
        in vec3 toView;
        in vec3 worldNormal;
        //SURFACE
        uniform int unlit;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 sunFill;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int fogOn;
        out vec4 finalColor;
        void main()
        {
            vec3 color = colDiffuse.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(worldNormal);
                if (!gl_FrontFacing) n = -n;
                // One reciprocal square root gives both the distance and the direction to the eye.
                float d2 = max(dot(toView, toView), 1e-12);
                float inv = inversesqrt(d2);
                vec3 v = toView * inv;
                float nl = dot(n, toSun);
                // Half-lambert wrap keeps the shadow side readable on a phone screen.
                float wrapped = max(nl, 0.0) * 0.75 + 0.25 * (nl * 0.5 + 0.5);
                float highlight = 0.0;
                if (gloss > 0.0)
                {
                    vec3 h = toSun + v;
                    float nh = min(dot(n, h) * inversesqrt(max(dot(h, h), 1e-12)), 1.0);
                    // e^(s (x - 1)) for x^s: the same highlight to well under a step of 1/255 (x^s is
                    // only visible near 1), for one exponential instead of a logarithm and one.
                    highlight = exp2(shininess * 1.442695 * (nh - 1.0)) * gloss;
                }
                color = color * (ambient + sunFill * wrapped) + sunColor * highlight + emission;
                if (fogOn == 1) color = mix(color, fogColor, clamp((d2 * inv - fogRange.x) * fogRange.y, 0.0, 1.0));
            }
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    // A draw's surface comes as uniforms; the instanced form has each copy's own from its attributes.
    private const string UniformSurface = """
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float gloss;
        uniform float shininess;
        """;

    /// <summary>
    /// Takes the place of UniformSurface at the //SURFACE marker. The macros give the attribute
    /// values the names the shared fragment body uses, so that body serves both forms unchanged.
    /// The shininess formula must stay equal to the one in SetSurface, or the same gloss would look
    /// different in an instanced and a plain draw.
    /// </summary>
    private const string InstanceSurface = """
        flat in vec4 instColor;
        flat in vec4 instSurface;
        #define colDiffuse instColor
        #define emission instSurface.rgb
        #define gloss instSurface.a
        #define shininess (8.0 + 88.0 * instSurface.a)
        """;

    // The light worked out at the corners and blended across, for large surfaces whose light
    // changes slowly over them (the ground, the track): per pixel only the fog's distance is left.
    private const string VertexLitSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        //INPUTS
        uniform vec3 viewPos;
        uniform int unlit;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 sunFill;
        uniform vec3 ambient;
        out vec3 toView;
        out vec3 litColor;
        flat out float litAlpha;
        flat out float fogged;
        void main()
        {
            //PLACE
            toView = viewPos - world.xyz;
            vec3 color = colDiffuse.rgb;
            litAlpha = colDiffuse.a;
            fogged = 0.0;
            if (unlit == 0)
            {
                vec3 n = normalize(worldNormal);
                // The side that faces the eye, as the pixel form's two-sided surfaces do.
                if (dot(n, toView) < 0.0) n = -n;
                vec3 v = normalize(toView);
                float nl = dot(n, toSun);
                float wrapped = max(nl, 0.0) * 0.75 + 0.25 * (nl * 0.5 + 0.5);
                float highlight = 0.0;
                if (gloss > 0.0) highlight = pow(max(dot(n, normalize(toSun + v)), 0.0), shininess) * gloss;
                color = color * (ambient + sunFill * wrapped) + sunColor * highlight + emission;
                fogged = 1.0;
            }
            litColor = color;
            gl_Position = clip;
        }
        """;

    // Raylib's mvp holds the model matrix of a plain draw; an instanced draw's holds none.
    private const string PlainPlacement = """
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec3 worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
        """;

    /// <summary>
    /// Goes inside main, and like PlainPlacement must declare world, clip and worldNormal, which
    /// the rest of VertexLitSource reads. The position goes through the copy's transform before
    /// mvp; the normal is turned as in InstancedVertexSource.
    /// </summary>
    private const string InstancedPlacement = """
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec4 clip = mvp * world;
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 worldNormal = cofactor * vertexNormal * sign(dot(m[0], cofactor[0]));
        """;

    /// <summary>
    /// Goes at global scope, ahead of main: the matrices PlainPlacement uses and the surface values
    /// the lighting uses.
    /// </summary>
    private const string PlainInputs = """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float gloss;
        uniform float shininess;
        """;

    /// <summary>
    /// The macros point straight at the attributes, with no flat outputs between, because the
    /// lighting that uses them runs in the vertex stage; of the surface itself just the alpha
    /// travels on, as litAlpha.
    /// </summary>
    private const string InstancedInputs = """
        in mat4 instanceTransform;
        in vec4 instanceColor;
        in vec4 instanceSurface;
        #define colDiffuse instanceColor
        #define emission instanceSurface.rgb
        #define gloss instanceSurface.a
        #define shininess (8.0 + 88.0 * instanceSurface.a)
        """;

    /// <summary>
    /// Blends toView rather than a ready distance: the offset to the eye varies linearly over a
    /// triangle and its length does not, so the fog stays right across large surfaces. fogRange is
    /// (start, 1 / depth): with fog from 50 to 150 it is (50, 0.01), and a pixel 100 away is mixed
    /// half and half. fogged is 0 for unlit surfaces, which keeps fog off them as in the per-pixel
    /// form.
    /// </summary>
    private const string VertexLitFragmentSource = """
        #version 330
        in vec3 toView;
        in vec3 litColor;
        flat in float litAlpha;
        flat in float fogged;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int fogOn;
        out vec4 finalColor;
        void main()
        {
            vec3 color = litColor;
            if (fogOn == 1 && fogged > 0.5) color = mix(color, fogColor, clamp((length(toView) - fogRange.x) * fogRange.y, 0.0, 1.0));
            finalColor = vec4(color, litAlpha);
        }
        """;

    /// <summary>
    /// Uniform locations, looked up once in the constructor. They belong to this program alone and
    /// are -1 where it has no such uniform.
    /// </summary>
    private readonly int _emission;
    private readonly int _gloss;
    private readonly int _shininess;
    private readonly int _sunFill;
    private readonly int _unlit;
    private readonly int _viewPos;
    private readonly int _sunDir;
    private readonly int _sunColor;
    private readonly int _ambient;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _fogOn;

    /// <param name="vertexLit">Light at the corners, blended across: for large surfaces with little highlight.</param>
    public LitShader(bool instanced, bool vertexLit = false)
    {
        VertexLit = vertexLit;
        if (vertexLit)
        {
            // Both markers must match the source text exactly: one left in place is merely a GLSL
            // comment, and the names its piece should declare would be missing.
            var vertex = VertexLitSource
                .Replace("//INPUTS", instanced ? InstancedInputs : PlainInputs, StringComparison.Ordinal)
                .Replace("//PLACE", instanced ? InstancedPlacement : PlainPlacement, StringComparison.Ordinal);
            Shader = Rl.LoadShaderFromMemory(vertex, VertexLitFragmentSource);
        }
        else
        {
            // The lighting body is shared, and just the origin of colDiffuse, emission, gloss and
            // shininess differs; the vertex source picked next must be of the same form, since it
            // supplies the flat inputs.
            var fragment = FragmentSource.Replace("//SURFACE", instanced ? InstanceSurface : UniformSurface, StringComparison.Ordinal);
            Shader = Rl.LoadShaderFromMemory(instanced ? InstancedVertexSource : VertexSource, fragment);
        }
        if (!Rl.IsShaderValid(Shader)) throw new InvalidOperationException("the lighting shader did not compile");
        // The plain programs declare none of these attributes, so looking them up there would
        // throw.
        if (instanced)
        {
            TransformAttribute = Attribute("instanceTransform");
            ColorAttribute = Attribute("instanceColor");
            SurfaceAttribute = Attribute("instanceSurface");
        }
        // In the instanced forms emission, gloss and shininess are macros, not uniforms, so their
        // locations come back as -1, and OpenGL ignores values sent there.
        _emission = Rl.GetShaderLocation(Shader, "emission");
        _gloss = Rl.GetShaderLocation(Shader, "gloss");
        _unlit = Rl.GetShaderLocation(Shader, "unlit");
        _viewPos = Rl.GetShaderLocation(Shader, "viewPos");
        _sunDir = Rl.GetShaderLocation(Shader, "toSun");
        _sunFill = Rl.GetShaderLocation(Shader, "sunFill");
        _shininess = Rl.GetShaderLocation(Shader, "shininess");
        _sunColor = Rl.GetShaderLocation(Shader, "sunColor");
        _ambient = Rl.GetShaderLocation(Shader, "ambient");
        _fogColor = Rl.GetShaderLocation(Shader, "fogColor");
        _fogRange = Rl.GetShaderLocation(Shader, "fogRange");
        _fogOn = Rl.GetShaderLocation(Shader, "fogOn");
    }

    /// <summary>
    /// InstancedMeshDraw takes the program id and the mvp location from here.
    /// </summary>
    public Shader Shader { get; }

    public bool VertexLit { get; }

    /// <summary>Attribute locations of the instanced form (the matrix takes four from the first); -1 in the plain one.</summary>
    public int TransformAttribute { get; } = -1;

    /// <summary>
    /// InstancedMeshDraw points this at byte 64 of each MeshInstance, just after the 64-byte
    /// matrix.
    /// </summary>
    public int ColorAttribute { get; } = -1;

    /// <summary>
    /// Bound at byte 80 of each MeshInstance; holds emission in rgb and gloss in alpha, as Surface
    /// packs them.
    /// </summary>
    public int SurfaceAttribute { get; } = -1;

    /// <summary>
    /// Fails early, because InstancedMeshDraw casts these locations to unsigned and could not use
    /// -1. A GLSL compiler may drop an attribute that does not affect the output, so editing its
    /// use out of the source can also end here.
    /// </summary>
    private int Attribute(string name)
    {
        var at = Rl.GetShaderLocationAttrib(Shader, name);
        return at >= 0 ? at : throw new InvalidOperationException("the instanced lighting shader has no attribute " + name);
    }

    /// <summary>A copy's surface as the instanced form reads it: emission and gloss.</summary>
    public static Vector4 Surface(Color emission, float gloss) => new(emission.R, emission.G, emission.B, Math.Clamp(gloss, 0f, 1f));

    /// <summary>
    /// Uniform values live in the program, so each LitShader in use needs its own call whenever the
    /// camera, sun or fog changes.
    /// </summary>
    public void SetFrame(Vector3 viewPos, Vector3 sunDir, Color sun, Color ambient, bool fog, Color fogColor, float fogStart, float fogEnd)
    {
        Rl.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        // sunDir is the way the light travels; the shader wants the way back to the sun, hence the
        // minus. It must not be zero, as a zero vector has no direction to normalize.
        Rl.SetShaderValue(Shader, _sunDir, -Vector3.Normalize(sunDir), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _sunColor, Rgb(sun), ShaderUniformDataType.Vec3);
        // The sun fills about what the ambient leaves, so a white surface in full sun is barely blown out.
        var room = Math.Max(0f, 1f - 0.5f * Math.Max(Math.Max(ambient.R, ambient.G), ambient.B));
        // With a brightest ambient channel of 0.4 the room is 0.8; from 2 upwards it is 0 and just
        // the highlight is left of the sun, since sunColor goes up unscaled.
        Rl.SetShaderValue(Shader, _sunFill, Rgb(sun) * room, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _ambient, Rgb(ambient), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _fogColor, Rgb(fogColor), ShaderUniformDataType.Vec3);
        // The fog's start and the reciprocal of its depth: a multiply per pixel instead of a divide.
        Rl.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, 1f / Math.Max(fogEnd - fogStart, 0.001f)), ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(Shader, _fogOn, fog ? 1 : 0, ShaderUniformDataType.Int);
        // Makes the next SetSurface upload even if it repeats the last surface of the frame
        // before.
        _surface = null;
    }

    /// <summary>
    /// The surface last uploaded, with gloss as the caller gave it, before clamping; null means the
    /// next SetSurface must upload.
    /// </summary>
    private (Color Emission, float Gloss, bool Unlit)? _surface;

    /// <summary>Uniform uploads cost a software renderer more than the draw; skip repeats.</summary>
    public void SetSurface(Color emission, float gloss, bool unlit)
    {
        if (_surface == (emission, gloss, unlit)) return;
        _surface = (emission, gloss, unlit);
        Rl.SetShaderValue(Shader, _emission, Rgb(emission), ShaderUniformDataType.Vec3);
        // Clamped after the comparison above, so a repeated out-of-range gloss still counts as a
        // repeat.
        gloss = Math.Clamp(gloss, 0f, 1f);
        Rl.SetShaderValue(Shader, _gloss, gloss, ShaderUniformDataType.Float);
        // Gloss 0 gives 8, 0.25 gives 30 and 1 gives 96, the same as 8 + 88 * gloss in the
        // instanced sources; change them together.
        Rl.SetShaderValue(Shader, _shininess, 8f + (96f - 8f) * gloss, ShaderUniformDataType.Float);
        Rl.SetShaderValue(Shader, _unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Drops alpha: the uniforms it feeds are vec3, and a draw's alpha comes from colDiffuse.
    /// </summary>
    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Frees the GPU program, after which the locations held here no longer mean anything and
    /// nothing may draw with it.
    /// </summary>
    public void Dispose() => Rl.UnloadShader(Shader);
}
