using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

/// <summary>
/// The scene shader: vertex colour × base colour, lit by one directional light (dimmed where the light's shadow map
/// says it is blocked, 3 × 3 filtered, or 2 × 2 for the cheaper quality levels) plus ambient, with the emission colour added on top ("Unlit" materials skip
/// the lighting). GLSL 330 using raylib's attribute names (vertexPosition, vertexNormal, vertexColor) and matrices
/// (mvp, matModel, matNormal), so raylib's DrawMesh feeds it.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragShadow;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            float len = length(fragNormal);
            vec3 offset = len > 1e-6 ? fragNormal / len * shadowNormalOffset : vec3(0.0);
            fragShadow = lightVP * (matModel * vec4(vertexPosition, 1.0) + vec4(offset, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragShadow;
        uniform sampler2D shadowMap;
        uniform float shadowsOn;
        uniform float shadowTexel;
        uniform float shadowTaps;
        uniform vec4 baseColor;
        uniform vec4 emissionColor;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float lighting;
        out vec4 finalColor;
        float Unshadowed()
        {
            if (shadowsOn < 0.5) return 1.0;
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
            float lit = 0.0;
            if (shadowTaps > 4.5)
            {
                for (int x = -1; x <= 1; x++)
                    for (int y = -1; y <= 1; y++)
                        lit += p.z - 0.0005 <= texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 1.0 : 0.0;
                return lit / 9.0;
            }
            for (int x = 0; x < 2; x++)
                for (int y = 0; y < 2; y++)
                    lit += p.z - 0.0005 <= texture(shadowMap, p.xy + (vec2(x, y) - 0.5) * shadowTexel).r ? 1.0 : 0.0;
            return lit / 4.0;
        }
        void main()
        {
            vec4 albedo = baseColor * fragColor;
            float len = length(fragNormal);
            float diffuse = len > 1e-6 ? max(dot(fragNormal / len, toLight), 0.0) : 1.0;
            if (diffuse > 0.0) diffuse *= Unshadowed();
            vec3 light = mix(vec3(1.0), ambientColor + lightColor * diffuse, lighting);
            finalColor = vec4(albedo.rgb * light + emissionColor.rgb, albedo.a);
        }
        """;

    private readonly int _baseColor;
    private readonly int _emissionColor;
    private readonly int _toLight;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _lighting;
    private readonly int _lightVP;
    private readonly int _shadowsOn;
    private readonly int _shadowTexel;
    private readonly int _shadowTaps;
    private readonly int _shadowNormalOffset;
    private RlMaterial _material;

    public LitShader()
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib_cs.Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The scene shader did not compile or link; see the log above for the driver's message.");
        _baseColor = Location("baseColor");
        _emissionColor = Location("emissionColor");
        _toLight = Location("toLight");
        _lightColor = Location("lightColor");
        _ambientColor = Location("ambientColor");
        _lighting = Location("lighting");
        _lightVP = Location("lightVP");
        _shadowsOn = Location("shadowsOn");
        _shadowTexel = Location("shadowTexel");
        _shadowTaps = Location("shadowTaps");
        _shadowNormalOffset = Location("shadowNormalOffset");
        Raylib_cs.Raylib.SetShaderValue(Shader, Location("shadowMap"), ShadowMap.TextureSlot, ShaderUniformDataType.Int);
        SetShadows(null);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>A raylib material that draws with this shader (its own colour map stays white; colours come from uniforms).</summary>
    public RlMaterial Material => _material;

    /// <summary>Per frame: the light travelling along <paramref name="lightDirection"/> with colour × intensity, and ambient.</summary>
    public void SetLight(Vector3 lightDirection, Engine.Color radiance, Engine.Color ambient)
    {
        var toLight = MathX.SafeNormalize(-lightDirection);
        Raylib_cs.Raylib.SetShaderValue(Shader, _toLight, toLight, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, _lightColor, new Vector3(radiance.R, radiance.G, radiance.B), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, _ambientColor, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
    }

    /// <summary>Per draw: the renderer's effective colours and whether it is lit.</summary>
    public void SetSurface(Engine.Color baseColor, Engine.Color emission, bool lit)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, _baseColor, baseColor.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(Shader, _emissionColor, emission.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(Shader, _lighting, lit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Receive shadows from <paramref name="map"/> (its last frame), or none when null; <paramref name="taps"/> is the
    /// filter: 9 (3 × 3 texels) or 4 (2 × 2, for a cheaper image).
    /// </summary>
    public void SetShadows(ShadowMap? map, int taps = 9)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, _shadowsOn, map != null ? 1f : 0f, ShaderUniformDataType.Float);
        if (map == null) return;
        // raylib expects matrices transposed against System.Numerics' row-vector layout.
        Raylib_cs.Raylib.SetShaderValueMatrix(Shader, _lightVP, Matrix4x4.Transpose(map.LightViewProjection));
        Raylib_cs.Raylib.SetShaderValue(Shader, _shadowTexel, 1f / map.Size, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(Shader, _shadowTaps, taps > 4 ? 9f : 4f, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(Shader, _shadowNormalOffset, map.TexelWorldSize * 1.5f, ShaderUniformDataType.Float);
    }

    private int Location(string name)
    {
        int loc = Raylib_cs.Raylib.GetShaderLocation(Shader, name);
        if (loc < 0) throw new InvalidOperationException($"The scene shader has no uniform '{name}'.");
        return loc;
    }

    public void Dispose()
    {
        // The material's maps were allocated by raylib; the shader is unloaded with the material.
        Raylib_cs.Raylib.UnloadMaterial(_material);
        _material = default;
    }
}
