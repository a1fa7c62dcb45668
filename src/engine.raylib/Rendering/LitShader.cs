using System.Numerics;
using Raylib_cs;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// One shader for every surface: sun diffuse and highlight, ambient, emission, distance fog. The
/// instanced form takes each copy's world matrix from a vertex attribute; its light is the same.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        void main()
        {
            worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 worldPos;
        out vec3 worldNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            worldPos = world.xyz;
            worldNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float gloss;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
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
                vec3 l = normalize(-sunDir);
                vec3 v = normalize(viewPos - worldPos);
                float diffuse = max(dot(n, l), 0.0);
                // Half-lambert wrap keeps the shadow side readable on a phone screen.
                float wrapped = diffuse * 0.75 + 0.25 * (dot(n, l) * 0.5 + 0.5);
                vec3 h = normalize(l + v);
                float highlight = gloss > 0.0 ? pow(max(dot(n, h), 0.0), mix(8.0, 96.0, gloss)) * gloss : 0.0;
                // The sun fills about what the ambient leaves, so a white surface in full sun is barely blown out.
                float room = 1.0 - 0.5 * max(max(ambient.r, ambient.g), ambient.b);
                color = color * (ambient + sunColor * wrapped * max(room, 0.0)) + sunColor * highlight + emission;
                if (fogOn == 1)
                {
                    float d = length(viewPos - worldPos);
                    float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                    color = mix(color, fogColor, f);
                }
            }
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    private readonly int _emission;
    private readonly int _gloss;
    private readonly int _unlit;
    private readonly int _viewPos;
    private readonly int _sunDir;
    private readonly int _sunColor;
    private readonly int _ambient;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _fogOn;

    public LitShader(bool instanced)
    {
        Shader = Rl.LoadShaderFromMemory(instanced ? InstancedVertexSource : VertexSource, FragmentSource);
        if (!Rl.IsShaderValid(Shader)) throw new InvalidOperationException("the lighting shader did not compile");
        if (instanced)
        {
            var at = Rl.GetShaderLocationAttrib(Shader, "instanceTransform");
            if (at < 0) throw new InvalidOperationException("the instanced lighting shader has no instance transform");
            // Raylib 5.5 feeds the instance matrices to the attribute at the model-matrix slot.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = at;
        }
        _emission = Rl.GetShaderLocation(Shader, "emission");
        _gloss = Rl.GetShaderLocation(Shader, "gloss");
        _unlit = Rl.GetShaderLocation(Shader, "unlit");
        _viewPos = Rl.GetShaderLocation(Shader, "viewPos");
        _sunDir = Rl.GetShaderLocation(Shader, "sunDir");
        _sunColor = Rl.GetShaderLocation(Shader, "sunColor");
        _ambient = Rl.GetShaderLocation(Shader, "ambient");
        _fogColor = Rl.GetShaderLocation(Shader, "fogColor");
        _fogRange = Rl.GetShaderLocation(Shader, "fogRange");
        _fogOn = Rl.GetShaderLocation(Shader, "fogOn");
    }

    public Shader Shader { get; }

    public void SetFrame(Vector3 viewPos, Vector3 sunDir, Color sun, Color ambient, bool fog, Color fogColor, float fogStart, float fogEnd)
    {
        Rl.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _sunColor, Rgb(sun), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _ambient, Rgb(ambient), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _fogColor, Rgb(fogColor), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(Shader, _fogOn, fog ? 1 : 0, ShaderUniformDataType.Int);
        _surface = null;
    }

    private (Color Emission, float Gloss, bool Unlit)? _surface;

    /// <summary>Uniform uploads cost a software renderer more than the draw; skip repeats.</summary>
    public void SetSurface(Color emission, float gloss, bool unlit)
    {
        if (_surface == (emission, gloss, unlit)) return;
        _surface = (emission, gloss, unlit);
        Rl.SetShaderValue(Shader, _emission, Rgb(emission), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _gloss, Math.Clamp(gloss, 0f, 1f), ShaderUniformDataType.Float);
        Rl.SetShaderValue(Shader, _unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose() => Rl.UnloadShader(Shader);
}
