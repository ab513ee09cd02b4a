using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The main light's shadow map: one orthographic depth image looking along the light, fitted to the shadow casters
/// within <see cref="RenderPipelineSettings.ShadowDistance"/> of the viewing camera (never wider than that distance),
/// at up to <see cref="RenderPipelineSettings.MainLightShadowmapResolution"/> pixels a side. Fitting to the casters
/// rather than to the whole distance puts the texels where shadows fall, so a small map draws sharp shadows. Only
/// depth is cleared and written. Cascade counts above one are drawn as a single cascade.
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
        // Depth only: with colour writes off the clear skips the colour image (a 4096² map would be 64 MB of stores).
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    public void End()
    {
        Rl.EndTextureMode();
        Rlgl.ColorMask(true, true, true, true);
    }

    private RenderTexture2D Target => new()
    {
        Id = _fbo,
        Texture = new Texture2D { Id = _color, Width = _size, Height = _size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        Depth = new Texture2D { Id = _depth, Width = _size, Height = _size, Mipmaps = 1 },
    };

    private Quaternion _rotation;
    private Quaternion _inverse;
    private Vector3 _dir;
    private Vector3 _min;
    private Vector3 _max;
    private int _casters;

    /// <summary>Starts fitting the map to the shadow casters of this frame, for a light travelling along <paramref name="lightDirection"/>.</summary>
    public void BeginFit(Vector3 lightDirection)
    {
        var dir = MathX.SafeNormalize(lightDirection);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        _dir = dir;
        _rotation = MathX.LookRotation(dir, up);
        _inverse = Quaternion.Inverse(_rotation);
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        _casters = 0;
    }

    /// <summary>Adds a caster's world-space box (its mesh bounds' eight corners through <paramref name="world"/>).</summary>
    public void AddCaster(in Bounds meshBounds, in Matrix4x4 world)
    {
        var c = meshBounds.Center;
        var e = meshBounds.Extents;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? c.X - e.X : c.X + e.X, (i & 2) == 0 ? c.Y - e.Y : c.Y + e.Y, (i & 4) == 0 ? c.Z - e.Z : c.Z + e.Z);
            var local = Vector3.Transform(Vector3.Transform(corner, world), _inverse);
            _min = Vector3.Min(_min, local);
            _max = Vector3.Max(_max, local);
        }
        _casters++;
    }

    /// <summary>
    /// The light's view and projection covering the casters added since <see cref="BeginFit"/>: the square across the
    /// light that holds them all (every shadow they throw falls inside it), no wider than <paramref name="maxRadius"/>
    /// from <paramref name="fallbackCentre"/> either way, from just before the nearest caster to
    /// <paramref name="receiverDepth"/> beyond the farthest. The square's size moves in steps of 1/16 of its power of
    /// two and its centre in whole texels, so shadow edges hold still while the casters stay put. The view is mirrored
    /// like a camera's (so the same face culling applies), with OpenGL's orthographic depth range. False without casters.
    /// </summary>
    public bool EndFit(Vector3 fallbackCentre, float maxRadius, float receiverDepth, out Matrix4x4 view, out Matrix4x4 projection) =>
        EndFit(_size, fallbackCentre, maxRadius, receiverDepth, out view, out projection);

    /// <summary><see cref="EndFit(Vector3, float, float, out Matrix4x4, out Matrix4x4)"/> for a map of <paramref name="size"/> texels a side.</summary>
    internal bool EndFit(int size, Vector3 fallbackCentre, float maxRadius, float receiverDepth, out Matrix4x4 view, out Matrix4x4 projection)
    {
        view = projection = Matrix4x4.Identity;
        if (_casters == 0 || size <= 0) return false;
        var centreLocal = Vector3.Transform(fallbackCentre, _inverse);
        var limitMin = centreLocal - new Vector3(maxRadius);
        var limitMax = centreLocal + new Vector3(maxRadius);
        float minX = Math.Max(_min.X, limitMin.X), maxX = Math.Min(_max.X, limitMax.X);
        float minY = Math.Max(_min.Y, limitMin.Y), maxY = Math.Min(_max.Y, limitMax.Y);
        if (!(maxX > minX) || !(maxY > minY)) return false;
        float radius = Quantize(0.5f * Math.Max(maxX - minX, maxY - minY) * 1.02f);
        float texel = 2f * radius / size;
        float cx = MathF.Round(0.5f * (minX + maxX) / texel) * texel;
        float cy = MathF.Round(0.5f * (minY + maxY) / texel) * texel;
        float margin = Math.Max(0.05f, 0.01f * radius);
        float near = _min.Z - margin;
        float depth = _max.Z - near + Math.Max(receiverDepth, margin);

        var position = Vector3.Transform(new Vector3(cx, cy, near), _rotation);
        var world = Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var worldToLight);
        view = worldToLight * Matrix4x4.CreateScale(1f, 1f, -1f);
        projection = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, -2f / depth, 0,
            0, 0, -1f, 1);
        LightViewProjection = view * projection;
        TexelWorldSize = texel;
        return true;
    }

    /// <summary>Rounds a half-size up to the next 1/16 step of its power of two.</summary>
    internal static float Quantize(float radius)
    {
        if (!(radius > 0f)) return 1e-3f;
        float power = MathF.Pow(2f, MathF.Floor(MathF.Log2(radius)));
        float step = power / 16f;
        return MathF.Ceiling(radius / step) * step;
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
