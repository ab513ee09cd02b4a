using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The main light's shadow map: one orthographic depth image looking along the light, covering a sphere of
/// <see cref="RenderPipelineSettings.ShadowDistance"/> in front of the viewing camera, at
/// <see cref="RenderPipelineSettings.MainLightShadowmapResolution"/> pixels a side. The covered area moves in whole
/// texels so shadow edges do not crawl as the camera moves. Cascade counts above one are drawn as a single cascade.
/// Main thread only, with the window open.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>The texture unit the scene shader reads the map from (clear of raylib's batch units).</summary>
    public const int TextureSlot = 10;

    private uint _fbo;
    private uint _depth;
    private uint _color;
    private int _size;

    /// <summary>World → light clip space of the last render (row-vector layout).</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Size of one texel in world units, for the receivers' normal offset.</summary>
    public float TexelWorldSize { get; private set; }

    public uint DepthTexture => _depth;

    public int Size => _size;

    /// <summary>Prepares the target for this frame; false when it cannot be made (then shadows are skipped).</summary>
    public bool Begin(int size)
    {
        if (size != _size || _fbo == 0)
        {
            Unload();
            _fbo = Rlgl.LoadFramebuffer();
            _color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            _depth = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            _size = size;
            if (!Rlgl.FramebufferComplete(_fbo))
            {
                Unload();
                return false;
            }
        }
        Rl.BeginTextureMode(Target);
        Rl.ClearBackground(Raylib_cs.Color.White);
        return true;
    }

    public void End() => Rl.EndTextureMode();

    private RenderTexture2D Target => new()
    {
        Id = _fbo,
        Texture = new Texture2D { Id = _color, Width = _size, Height = _size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        Depth = new Texture2D { Id = _depth, Width = _size, Height = _size, Mipmaps = 1 },
    };

    /// <summary>
    /// The light's view and projection for a camera at <paramref name="eye"/> looking along <paramref name="forward"/>:
    /// view matrix mirrored like a camera's (so the same face culling applies) and OpenGL's orthographic depth range.
    /// </summary>
    public (Matrix4x4 View, Matrix4x4 Projection) Frame(Vector3 eye, Vector3 forward, Vector3 lightDirection, float distance)
    {
        float radius = distance * 0.5f;
        var dir = MathX.SafeNormalize(lightDirection);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = MathX.LookRotation(dir, up);
        var centre = eye + MathX.SafeNormalize(forward) * radius;

        // Snap the centre to whole texels across the light's image plane.
        float texel = 2f * radius / _size;
        var inverse = Quaternion.Inverse(rotation);
        var local = Vector3.Transform(centre, inverse);
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        centre = Vector3.Transform(local, rotation);

        float depth = distance * 4f;
        var position = centre - dir * (depth * 0.5f);
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var worldToLight);
        var view = worldToLight * Matrix4x4.CreateScale(1f, 1f, -1f);
        var projection = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, -2f / depth, 0,
            0, 0, -1f, 1);
        LightViewProjection = view * projection;
        TexelWorldSize = texel;
        return (view, projection);
    }

    private void Unload()
    {
        if (_color != 0) Rlgl.UnloadTexture(_color);
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo); // frees the depth attachment too
        _fbo = 0;
        _depth = 0;
        _color = 0;
        _size = 0;
    }

    public void Dispose() => Unload();
}
