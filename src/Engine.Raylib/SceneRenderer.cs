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
    private readonly List<Draw> _draws = new();
    private readonly Logger _log;
    private ShadowMap? _shadowMap;
    private DepthShader? _depthShader;
    private bool _shadowMapFailed;
    // The map holds a finished image from the last frame; frames it has been reused since it was drawn; its light.
    private bool _shadowMapValid;
    private int _shadowMapHeld;
    private Vector3 _shadowMapLight;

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

    /// <summary>
    /// Draws the shadow map and every camera that targets a texture (call before the screen image is begun);
    /// <paramref name="screenImageSide"/> is the longer side in pixels of the image the screen cameras draw,
    /// <paramref name="imageScale"/> that image's size against the window's (below 1: a lower quality level).
    /// </summary>
    public void DrawOffscreen(EngineHost host, int screenImageSide, float imageScale = 1f)
    {
        DrawCalls = 0;
        Triangles = 0;
        FreeReleasedTargets();
        Collect(host.Scene);
        var light = PrepareLight(host);
        DrawShadows(host, light, screenImageSide, imageScale);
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
    /// The map has the pipeline's resolution, but no more than the power of two that holds the screen image's longer
    /// side: fitted to the casters, a texel then covers at most about a pixel of the shadows seen, and more texels
    /// would cost clearing and filling without showing. A reduced image (the quality levels below full size) takes
    /// half that, filtered over 2 × 2 texels instead of 3 × 3, and redraws it only every few frames
    /// (<see cref="ShadowRedrawInterval"/>), shading the frames between with the last one (which still lies where it
    /// was drawn in the world, so only a moving caster's shadow falls a frame or two behind): softer, plainer shadows
    /// that move at a fraction of the frame rate, what those levels give up to draw faster. On the software rasteriser
    /// the shadow pass costs more than the pixels a smaller image saves.
    /// </summary>
    private void DrawShadows(EngineHost host, Light? light, int screenImageSide, float imageScale)
    {
        _shader.SetShadows(null);
        ShadowsDrawn = false;
        bool reducedImage = imageScale < 1f;
        bool valid = _shadowMapValid;
        _shadowMapValid = false;
        int held = _shadowMapHeld;
        _shadowMapHeld = 0;
        var pipeline = host.GetOrAddSystem<RenderSettingsState>().Pipeline;
        Camera? viewer = null;
        foreach (var c in _cameras)
        {
            if (c.TargetTexture == null) { viewer = c; break; }
        }
        viewer ??= _cameras.Count > 0 ? _cameras[0] : null;
        if (light == null || !light.Shadows || light.Intensity <= 0f || pipeline.ShadowCascadeCount == 0 || viewer == null) return;

        _shadowMap ??= new ShadowMap();
        int size = ShadowMapSize(pipeline.MainLightShadowmapResolution, screenImageSide, reducedImage);
        bool sameLight = _shadowMapLight == light.Direction;
        _shadowMapLight = light.Direction;
        if (valid && held + 1 < ShadowRedrawInterval(imageScale) && sameLight && _shadowMap.Size == size)
        {
            _shadowMapValid = true;
            _shadowMapHeld = held + 1;
            UseShadowMap(reducedImage);
            return;
        }
        if (!_shadowMap.Begin(size))
        {
            if (!_shadowMapFailed) _log.Warning($"The shadow map of {size} × {size} could not be made; drawing without shadows.");
            _shadowMapFailed = true;
            return;
        }
        var t = viewer.Transform;
        float distance = Math.Clamp(pipeline.ShadowDistance, 1f, Math.Max(1f, viewer.FarClip));
        if (!FitShadowMap(_shadowMap, light.Direction, t.Position, t.Forward, distance, out var view, out var projection))
        {
            _shadowMap.End();
            return;
        }
        DrawView(projection, view, castersOnly: true, new Vector4(-MathX.SafeNormalize(light.Direction), 0f));
        _shadowMap.End();
        _shadowMapValid = true;
        UseShadowMap(reducedImage);
    }

    /// <summary>Makes the shadow map, as last drawn, the scene shader's shadow source.</summary>
    private void UseShadowMap(bool reducedImage)
    {
        var map = _shadowMap!;
        _shader.SetShadows(map, reducedImage ? 4 : 9);
        Rlgl.ActiveTextureSlot(ShadowMap.TextureSlot);
        Rlgl.EnableTexture(map.DepthTexture);
        Rlgl.ActiveTextureSlot(0);
        ShadowsDrawn = true;
    }

    /// <summary>
    /// Fits the map to the casters whose boxes come within <paramref name="distance"/> of the eye; the map never
    /// reaches more than half that distance either way from the point half of it ahead of the eye. False when no
    /// caster is near.
    /// </summary>
    private bool FitShadowMap(ShadowMap map, Vector3 lightDirection, Vector3 eye, Vector3 forward, float distance, out Matrix4x4 view, out Matrix4x4 projection)
    {
        map.BeginFit(lightDirection);
        foreach (var r in _renderers)
        {
            if (!r.CastShadows) continue;
            var mesh = r.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null || mesh.IndexCount < 3) continue;
            var world = r.Transform.LocalToWorldMatrix;
            if (WorldDistance(mesh.Bounds, world, eye) > distance) continue;
            map.AddCaster(mesh.Bounds, world);
        }
        float radius = distance * 0.5f;
        return map.EndFit(eye + MathX.SafeNormalize(forward) * radius, radius, distance, out view, out projection);
    }

    /// <summary>Distance from <paramref name="point"/> to the sphere around a mesh box placed by <paramref name="world"/> (0 inside).</summary>
    private static float WorldDistance(in Bounds meshBounds, in Matrix4x4 world, Vector3 point) =>
        Math.Max(0f, Vector3.Distance(Vector3.Transform(meshBounds.Center, world), point) - WorldRadius(meshBounds, world));

    /// <summary>Radius of a sphere holding a mesh box placed by <paramref name="world"/>: its half-diagonal times the largest axis scale.</summary>
    private static float WorldRadius(in Bounds meshBounds, in Matrix4x4 world)
    {
        float scale = MathF.Sqrt(Math.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            Math.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        return meshBounds.Extents.Length() * scale;
    }

    /// <summary>
    /// Frames a shadow map serves for an image drawn at <paramref name="imageScale"/> of the window: 1 at full size;
    /// below it one more for each step of 1.1 the image is smaller (a quality level lower, a tenth smaller each way),
    /// so every level below full redraws the shadows less often than the one above; at most 4.
    /// </summary>
    internal static int ShadowRedrawInterval(float imageScale)
    {
        if (!(imageScale < 1f)) return 1;
        double steps = Math.Log(1.0 / Math.Max(imageScale, 1e-3f)) / Math.Log(1.1);
        // A level's size is rounded up to whole pixels, so a step measures a little under 1: count from 0.05 below.
        return Math.Clamp(1 + (int)Math.Ceiling(steps - 0.05), 2, 4);
    }

    /// <summary>
    /// The shadow map side for a pipeline resolution and an image's longer side: the smaller of the pipeline's and
    /// the power of two that holds the side, halved for a reduced image; 256 to 8192.
    /// </summary>
    internal static int ShadowMapSize(int pipelineResolution, int imageSide, bool reducedImage)
    {
        int cap = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, imageSide));
        int size = Math.Min(pipelineResolution, cap);
        return Math.Clamp(reducedImage ? size / 2 : size, 256, 8192);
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

    private void DrawCamera(Camera cam) => DrawView(cam.ProjectionMatrix, cam.ViewMatrix, castersOnly: false, new Vector4(cam.Transform.Position, 1f));

    /// <summary>
    /// Draws the renderers through one view. The camera's pass draws opaque surfaces first, nearest first and without
    /// blending, so the rasteriser's depth test skips the shading of what lies behind them; then see-through ones
    /// (base colour alpha below 1), farthest first and blended. The shadow pass draws the casters' depth only.
    /// <paramref name="eye"/> is where the view looks from: the camera's position (w = 1), or for the light's view the
    /// direction towards the light (w = 0); the faces of a chunk that all turn away from it are not sent at all.
    /// </summary>
    private unsafe void DrawView(Matrix4x4 projection, Matrix4x4 view, bool castersOnly, Vector4 eye)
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

        var shader = castersOnly ? (_depthShader ??= new DepthShader()).Material.Shader : _shader.Shader;
        int mvpAt = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        int modelAt = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        int normalAt = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        var viewProjection = view * projection;
        CollectDraws(castersOnly, eye);
        int opaque = 0;
        while (opaque < _draws.Count && !_draws[opaque].Blended) opaque++;
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _draws.Count; i++)
        {
            if (i == opaque) Rlgl.EnableColorBlend();
            var d = _draws[i];
            var r = d.Renderer;
            if (!castersOnly) _shader.SetSurface(d.BaseColor, r.EffectiveEmissionColor, r.SharedMaterial?.Shader != "Unlit");
            // A mirrored object (an odd number of negative scales) turns its triangles' winding around.
            bool mirrored = Determinant3(d.World) < 0f;
            if (mirrored) Rlgl.SetCullFace(CullBack);
            // The matrices raylib's DrawMesh would set, in its transposed layout; the normal matrix is the inverse
            // model matrix's transpose, which transposed back is the inverse itself.
            bool invertible = Matrix4x4.Invert(d.World, out var toLocal);
            var eyeLocal = !invertible ? Vector4.Zero
                : eye.W == 0f ? new Vector4(Vector3.TransformNormal(new Vector3(eye.X, eye.Y, eye.Z), toLocal), 0f)
                : new Vector4(Vector3.Transform(new Vector3(eye.X, eye.Y, eye.Z), toLocal), 1f);
            Rlgl.EnableShader(shader.Id);
            if (mvpAt >= 0) Rlgl.SetUniformMatrix(mvpAt, Matrix4x4.Transpose(d.World * viewProjection));
            if (modelAt >= 0) Rlgl.SetUniformMatrix(modelAt, Matrix4x4.Transpose(d.World));
            if (normalAt >= 0) Rlgl.SetUniformMatrix(normalAt, invertible ? toLocal : Matrix4x4.Identity);
            foreach (var chunk in d.Gpu.Chunks) DrawChunk(chunk, castersOnly, invertible && CullFaceGroups, eyeLocal);
            Rlgl.DisableVertexArray();
            if (mirrored) Rlgl.SetCullFace(CullFront);
        }
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Draws the face groups of a chunk that may face <paramref name="eyeLocal"/> (all of them when
    /// <paramref name="cull"/> is false), neighbouring groups in one draw call; into the shadow map its merged caster
    /// copy where it has one.
    /// </summary>
    private unsafe void DrawChunk(in GpuMeshCache.GpuChunk chunk, bool caster, bool cull, Vector4 eyeLocal)
    {
        caster &= chunk.HasCaster && UseMergedCasters;
        var groups = caster ? chunk.CasterGroups! : chunk.Groups;
        if (!Rlgl.EnableVertexArray(caster ? chunk.Caster.VaoId : chunk.Mesh.VaoId)) return;
        int runStart = -1, runEnd = -1;
        for (int g = 0; g < FaceGroups.GroupCount; g++)
        {
            if (groups.Count(g) == 0) continue;
            if (cull && !groups.MayFace(g, eyeLocal)) continue;
            if (runEnd == groups.Start(g))
            {
                runEnd += groups.Count(g);
                continue;
            }
            if (runStart >= 0) DrawRange(runStart, runEnd);
            runStart = groups.Start(g);
            runEnd = runStart + groups.Count(g);
        }
        if (runStart >= 0) DrawRange(runStart, runEnd);
    }

    private unsafe void DrawRange(int start, int end)
    {
        Rlgl.DrawVertexArrayElements(start, end - start, null);
        DrawCalls++;
        Triangles += (end - start) / 3;
    }

    /// <summary>
    /// Whether the faces of a chunk that all turn away from a view are left out of its draw (default true; off draws
    /// every triangle and leaves their culling to the rasteriser, for comparing the two).
    /// </summary>
    public bool CullFaceGroups { get; set; } = true;

    /// <summary>Whether the shadow pass draws the chunks' merged caster copies (default true; off: their own meshes, for comparing).</summary>
    public bool UseMergedCasters { get; set; } = true;

    /// <summary>Triangles sent in the last frame's passes (the faces that turn away from a view are not).</summary>
    public int Triangles { get; private set; }

    /// <summary>
    /// Fills <see cref="_draws"/> with what the view draws: for the camera, opaque renderers by the far edge of their
    /// bounds from <paramref name="eye"/>, nearest first (a large floor, whose centre may be close, sorts behind the
    /// robots standing on it), then blended ones farthest first; for the shadow pass every caster in scene order.
    /// The sort is an insertion sort: stable (equal keys keep scene order frame after frame) and allocation-free.
    /// </summary>
    private void CollectDraws(bool castersOnly, Vector4 eye)
    {
        _draws.Clear();
        foreach (var r in _renderers)
        {
            if (castersOnly && !r.CastShadows) continue;
            var mesh = r.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null) continue;
            var gpu = _meshes.Get(mesh);
            if (gpu == null) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var baseColor = castersOnly ? default : r.EffectiveBaseColor;
            bool blended = !castersOnly && baseColor.A < 0.999f;
            float key = 0f;
            if (!castersOnly)
            {
                float far = Vector3.Distance(Vector3.Transform(mesh.Bounds.Center, world), new Vector3(eye.X, eye.Y, eye.Z)) + WorldRadius(mesh.Bounds, world);
                key = blended ? 1e9f - far : far;
            }
            _draws.Add(new Draw(r, gpu, world, baseColor, blended, key));
        }
        if (castersOnly) return;
        for (int i = 1; i < _draws.Count; i++)
        {
            var d = _draws[i];
            int j = i - 1;
            while (j >= 0 && Later(_draws[j], d))
            {
                _draws[j + 1] = _draws[j];
                j--;
            }
            _draws[j + 1] = d;
        }
    }

    private static bool Later(in Draw a, in Draw b) => a.Blended != b.Blended ? a.Blended : a.Key > b.Key;

    /// <summary>One renderer's draw in a view.</summary>
    private readonly record struct Draw(MeshRenderer Renderer, GpuMeshCache.GpuMesh Gpu, Matrix4x4 World, Engine.Color BaseColor, bool Blended, float Key);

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
