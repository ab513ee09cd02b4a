using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the scene's cameras. Cameras with a <see cref="Camera.TargetTexture"/> draw into it first; the others draw
/// into the screen image (the window, or the scaled render texture when the render scale is not 1), in ascending
/// depth, the first of them clearing it to its clear colour. The left-handed world reaches OpenGL through the
/// camera's mirrored <see cref="Camera.ViewMatrix"/>, which is why the 3D pass culls OpenGL's front faces.
/// Allocation-free per frame once the lists have grown. Main thread only, inside the window's drawing.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuMeshCache _meshes;
    private readonly LitShader _shader;
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _scratchCameras = new();
    private readonly List<MeshRenderer> _scratchRenderers = new();
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _released = new();
    private readonly Logger _log;
    private ShadowMap? _shadowMap;
    private DepthShader? _depthShader;
    private bool _shadowMapFailed;

    public SceneRenderer(Logger log)
    {
        _log = log;
        _meshes = new GpuMeshCache(log);
        _shader = new LitShader();
    }

    public GpuMeshCache Meshes => _meshes;

    /// <summary>Draw calls issued in the last frame (one per chunk per camera).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The raylib texture behind an engine render texture, created on first use; default when released.</summary>
    public Texture2D TextureOf(RenderTexture texture) => texture.IsReleased ? default : Target(texture).Texture;

    /// <summary>Draws every camera that targets a texture (call before the screen image is begun).</summary>
    public void DrawOffscreen(EngineHost host)
    {
        DrawCalls = 0;
        FreeReleasedTargets();
        Collect(host.Scene);
        var light = PrepareLight(host);
        DrawShadows(host, light);
        foreach (var cam in _cameras)
        {
            var tex = cam.TargetTexture;
            if (tex == null || tex.IsReleased) continue;
            var target = Target(tex);
            Rl.BeginTextureMode(target);
            Rl.ClearBackground(ToRaylib(cam.ClearColor));
            DrawCamera(cam);
            Rl.EndTextureMode();
        }
    }

    /// <summary>Draws the cameras that target the screen into the image currently begun. Returns false when none did.</summary>
    public bool DrawScreenCameras()
    {
        bool first = true;
        foreach (var cam in _cameras)
        {
            if (cam.TargetTexture != null) continue;
            if (first) Rl.ClearBackground(ToRaylib(cam.ClearColor));
            first = false;
            DrawCamera(cam);
        }
        return !first;
    }

    public void EndFrame() => _meshes.EndFrame();

    private void Collect(Scene scene)
    {
        _cameras.Clear();
        _renderers.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i].Transform);
        // Insertion sort keeps equal depths in scene order and allocates nothing.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    private void Walk(Transform t)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        _scratchCameras.Clear();
        obj.GetComponents(_scratchCameras);
        foreach (var c in _scratchCameras)
        {
            if (c.Enabled) _cameras.Add(c);
        }
        _scratchRenderers.Clear();
        obj.GetComponents(_scratchRenderers);
        foreach (var r in _scratchRenderers)
        {
            if (r.Enabled) _renderers.Add(r);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    private Light? PrepareLight(EngineHost host)
    {
        var state = host.GetOrAddSystem<RenderSettingsState>();
        var light = Light.FindMain(host.Scene);
        if (light != null) _shader.SetLight(light.Direction, light.Radiance, state.AmbientColor);
        else _shader.SetLight(Vector3.UnitZ, Engine.Color.Black, state.AmbientColor);
        return light;
    }

    /// <summary>
    /// Draws the shadow casters into the light's depth map for the first screen camera and makes the map the
    /// shader's shadow source; without a shadowing light, with no cascades or no camera, surfaces get no shadows.
    /// </summary>
    private void DrawShadows(EngineHost host, Light? light)
    {
        _shader.SetShadows(null);
        ShadowsDrawn = false;
        var pipeline = host.GetOrAddSystem<RenderSettingsState>().Pipeline;
        Camera? viewer = null;
        foreach (var c in _cameras)
        {
            if (c.TargetTexture == null) { viewer = c; break; }
        }
        viewer ??= _cameras.Count > 0 ? _cameras[0] : null;
        if (light == null || !light.Shadows || light.Intensity <= 0f || pipeline.ShadowCascadeCount == 0 || viewer == null) return;

        _shadowMap ??= new ShadowMap();
        int size = Math.Clamp(pipeline.MainLightShadowmapResolution, 256, 8192);
        if (!_shadowMap.Begin(size))
        {
            if (!_shadowMapFailed) _log.Warning($"The shadow map of {size} × {size} could not be made; drawing without shadows.");
            _shadowMapFailed = true;
            return;
        }
        var t = viewer.Transform;
        float distance = Math.Clamp(pipeline.ShadowDistance, 1f, Math.Max(1f, viewer.FarClip));
        var (view, projection) = _shadowMap.Frame(t.Position, t.Forward, light.Direction, distance);
        // Only depth matters here; skipping colour writes saves the software rasteriser a full image of stores.
        Rlgl.ColorMask(false, false, false, false);
        DrawView(projection, view, castersOnly: true);
        Rlgl.ColorMask(true, true, true, true);
        _shadowMap.End();

        _shader.SetShadows(_shadowMap);
        Rlgl.ActiveTextureSlot(ShadowMap.TextureSlot);
        Rlgl.EnableTexture(_shadowMap.DepthTexture);
        Rlgl.ActiveTextureSlot(0);
        ShadowsDrawn = true;
    }

    /// <summary>Unbinds the shadow map after the scene passes, so 2D drawing never samples it.</summary>
    public void EndScene()
    {
        if (!ShadowsDrawn) return;
        Rlgl.ActiveTextureSlot(ShadowMap.TextureSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>True when the last frame drew a shadow map.</summary>
    public bool ShadowsDrawn { get; private set; }

    private void DrawCamera(Camera cam) => DrawView(cam.ProjectionMatrix, cam.ViewMatrix, castersOnly: false);

    private void DrawView(Matrix4x4 projection, Matrix4x4 view, bool castersOnly)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // raylib stores matrices transposed against System.Numerics' row-vector layout.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var material = castersOnly ? (_depthShader ??= new DepthShader()).Material : _shader.Material;
        foreach (var r in _renderers)
        {
            if (castersOnly && !r.CastShadows) continue;
            var filter = r.SceneObject.GetComponent<MeshFilter>();
            var mesh = filter?.SharedMesh;
            if (mesh == null) continue;
            var gpu = _meshes.Get(mesh);
            if (gpu == null) continue;
            if (!castersOnly) _shader.SetSurface(r.EffectiveBaseColor, r.EffectiveEmissionColor, r.SharedMaterial?.Shader != "Unlit");
            var world = r.Transform.LocalToWorldMatrix;
            // A mirrored object (an odd number of negative scales) turns its triangles' winding around.
            bool mirrored = Determinant3(world) < 0f;
            if (mirrored) Rlgl.SetCullFace(CullBack);
            var model = Matrix4x4.Transpose(world);
            foreach (var chunk in gpu.Chunks)
            {
                Rl.DrawMesh(chunk.Mesh, material, model);
                DrawCalls++;
            }
            if (mirrored) Rlgl.SetCullFace(CullFront);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    private RenderTexture2D Target(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var rt)) return rt;
        rt = Rl.LoadRenderTexture(texture.Width, texture.Height);
        Rl.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _targets.Add(texture, rt);
        return rt;
    }

    private void FreeReleasedTargets()
    {
        _released.Clear();
        foreach (var (tex, rt) in _targets)
        {
            if (tex.IsReleased) _released.Add(tex);
        }
        foreach (var tex in _released)
        {
            Rl.UnloadRenderTexture(_targets[tex]);
            _targets.Remove(tex);
        }
    }

    internal static Raylib_cs.Color ToRaylib(Engine.Color c) =>
        new(Engine.Color.ToByte(c.R), Engine.Color.ToByte(c.G), Engine.Color.ToByte(c.B), Engine.Color.ToByte(c.A));

    public void Dispose()
    {
        foreach (var rt in _targets.Values) Rl.UnloadRenderTexture(rt);
        _targets.Clear();
        _shadowMap?.Dispose();
        _depthShader?.Dispose();
        _meshes.Dispose();
        _shader.Dispose();
    }
}
