using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

/// <summary>
/// The shadow pass's shader: positions only, a constant colour, so filling the light's depth map costs the software
/// rasteriser no lighting or shadow lookups.
/// </summary>
internal sealed class DepthShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FragmentSource = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private RlMaterial _material;

    public DepthShader()
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib_cs.Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The shadow depth shader did not compile or link; see the log above for the driver's message.");
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public RlMaterial Material => _material;

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadMaterial(_material);
        _material = default;
    }
}
