/*
 * Measures whole frames drawn in a real window while one mesh and one text change each time. Setup
 * builds the host, camera, light, floor, bodies and HUD, and leaves the first body's mesh, a list
 * of its vertices and the HUD text in fields. Frame changes those three and steps the host, so it
 * needs Setup to have run first. VoxelBody makes the body meshes, Ui places the HUD elements, and
 * PerFrameConfig adds the columns that show the spread between frames.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Benchmarks.Rendering;

/// <summary>
/// One frame in the real window (run under a display, e.g. xvfb-run): four robot-sized voxel bodies of about 10,000
/// triangles each on a floor, lit, with and without the main light's shadow map, under a small HUD (a rounded bar, a
/// text changing every frame, six icons), at 540 × 960, without frame pacing. Each iteration is one frame, so the median and
/// the 90th percentile are per-frame figures. One body's mesh is rebuilt every frame, as destruction does.
/// </summary>
[Config(typeof(PerFrameConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 300, invocationCount: 1)]
public class WindowFrameBenchmark
{
    private EngineHost _host = null!;
    private Mesh _changing = null!;
    /// <summary>
    /// A copy of the first body's vertices, moved in place and handed back whole each frame. Its
    /// count and order must stay as built, because the mesh's normals, colours and indices match it
    /// entry by entry and are not set again.
    /// </summary>
    private List<Vector3> _changingPositions = null!;
    private int _frame;
    private Text _hud = null!;

    /// <summary>
    /// Two scales and two shadow settings make four cases. BenchmarkDotNet assigns both properties
    /// before Setup, which reads them once for the pipeline settings.
    /// </summary>
    [Params(1f, 0.5f)]
    public float RenderScale { get; set; }

    /// <summary>0: no shadows; 1: the main light's shadow map (1024 × 1024).</summary>
    [Params(0, 1)]
    public int ShadowCascades { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 540, Height = 960, PaceFrames = false, Audio = false, Resizable = false });
        _host = new EngineHost(backend, new EngineHostOptions { Seed = 1, LogConsole = Console.Out, DataDirectory = null, AssetsRoot = Path.GetTempPath() });
        RenderSettings.Pipeline = new RenderPipelineSettings { RenderScale = RenderScale, ShadowCascadeCount = ShadowCascades };
        RenderSettings.AmbientColor = new global::Engine.Color(0.3f, 0.3f, 0.35f);

        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -9);
        cam.Transform.LookAt(new Vector3(0, 1.2f, 1), Vector3.UnitY);
        var light = new SceneObject("light").AddComponent<Light>();
        light.Transform.Rotation = MathX.Euler(50, -30, 0);
        var floor = new SceneObject("floor");
        floor.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(30f);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = global::Engine.Color.Gray };

        var material = new Material();
        // Seeds 1 to 4 give each body its own mesh, so changing the first leaves the others as
        // they are. The bodies stand two by two: i = 0 to 3 gives (x, z) = (−1.3, 0), (1.3, 0),
        // (−1.3, 3) and (1.3, 3).
        for (int i = 0; i < 4; i++)
        {
            var mesh = VoxelBody(seed: i + 1);
            var body = new SceneObject($"body {i}");
            body.Transform.Position = new Vector3((i % 2 == 0 ? -1.3f : 1.3f), 0, i < 2 ? 0f : 3f);
            body.AddComponent<MeshFilter>().SharedMesh = mesh;
            body.AddComponent<MeshRenderer>().SharedMaterial = material;
            if (i == 0)
            {
                _changing = mesh;
                _changingPositions = new List<Vector3>(mesh.Positions.ToArray());
            }
        }
        // A HUD like the game's: a bar with a text that changes every frame, and a row of icons from one texture.
        backend.AddOverlay(new UiOverlay(_host.Log));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var bar = Ui<Image>(canvas.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -20), new Vector2(-40, 60));
        bar.Color = new global::Engine.Color(0, 0, 0, 0.6f);
        bar.CornerRadius = 16f;
        _hud = Ui<Text>(bar.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _hud.FontSize = 28;
        _hud.Alignment = TextAnchor.MiddleCenter;
        var icons = new global::Engine.UI.Texture(32, 32);
        Array.Fill(icons.Pixels, (byte)200);
        icons.MarkChanged();
        var sprite = new Sprite(icons);
        for (int i = 0; i < 6; i++)
        {
            var icon = Ui<Image>(canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(40 + 80 * i, 40), new Vector2(64, 64));
            icon.Sprite = sprite;
        }
        // BenchmarkDotNet treats output lines that start with // as remarks, so this one is not
        // read as a measurement.
        Console.WriteLine($"// body triangles: {_changing.IndexCount / 3}, vertices: {_changing.VertexCount}");
        _host.StepFrames(5);
    }

    [Benchmark]
    public void Frame()
    {
        // Nudge one body's vertices so its mesh version moves and it is re-sent, as a voxel hit would.
        float wobble = 0.002f * ((_frame++ & 1) == 0 ? 1 : -1);
        // Even calls add 0.002 and odd calls take it away, so a vertex at y = 1 goes to 1.002 and
        // back instead of drifting. All vertices shift by the same amount, so the normals stay
        // valid.
        for (int i = 0; i < _changingPositions.Count; i++) _changingPositions[i] += new Vector3(0, wobble, 0);
        _changing.SetVertices(_changingPositions);
        // The counter has already advanced here: the first call shows HP 99 and frame 1, the
        // hundredth HP 100 and frame 100. The frame number keeps each text different from the one
        // before.
        _hud.Value = $"HP {100 - _frame % 100}  frame {_frame}";
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private static T Ui<T>(Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta) where T : Graphic, new()
    {
        var g = new SceneObject(typeof(T).Name).AddComponent<T>();
        g.Transform.SetParent(parent, false);
        var r = g.RectTransform;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = new Vector2(0.5f, 1f);
        r.AnchoredPosition = position;
        r.SizeDelta = sizeDelta;
        return g;
    }

    /// <summary>The exposed faces of a 16 × 24 × 12 voxel body (0.1 units a voxel) with a random fifth of voxels missing.</summary>
    private static Mesh VoxelBody(int seed)
    {
        const int sx = 16, sy = 24, sz = 12;
        const float size = 0.1f;
        // A fixed seed gives the same holes, and so the same triangle count, in every run that is
        // compared.
        var rng = new System.Random(seed);
        var solid = new bool[sx, sy, sz];
        for (int x = 0; x < sx; x++)
            for (int y = 0; y < sy; y++)
                for (int z = 0; z < sz; z++)
                    solid[x, y, z] = rng.NextDouble() > 0.2;
        // The range checks come first, so a neighbour outside the grid counts as empty: that
        // avoids an index error and gives the outermost voxels their outer faces.
        bool Solid(int x, int y, int z) => x >= 0 && y >= 0 && z >= 0 && x < sx && y < sy && z < sz && solid[x, y, z];

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<global::Engine.Color>();
        var indices = new List<int>();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        // Centres the body on x and z with its base at y = 0: the origin is (−0.8, 0, −0.6) and
        // the top is at 2.4.
        var origin = new Vector3(-sx, 0, -sz) * size * 0.5f;
        for (int x = 0; x < sx; x++)
            for (int y = 0; y < sy; y++)
                for (int z = 0; z < sz; z++)
                {
                    if (!solid[x, y, z]) continue;
                    var colour = new global::Engine.Color(0.4f + 0.03f * (x % 7), 0.35f + 0.02f * (y % 9), 0.5f, 1f);
                    foreach (var n in axes)
                    {
                        if (Solid(x + (int)n.X, y + (int)n.Y, z + (int)n.Z)) continue;
                        // The up vector must not be parallel to the normal, or the cross product
                        // would be zero and the face would collapse; top and bottom faces
                        // therefore use Z.
                        var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
                        var right = Vector3.Cross(n, up);
                        // The middle of the face is the voxel's centre moved half a voxel along
                        // the normal: voxel (0, 0, 0) facing +X gives (−0.7, 0.05, −0.55).
                        var c = origin + (new Vector3(x, y, z) + new Vector3(0.5f)) * size + n * (size * 0.5f);
                        var u = right * (size * 0.5f);
                        var v = up * (size * 0.5f);
                        // Taken before the four corners are added, so it is the index of the
                        // first. Faces share no vertices, which lets each keep its own flat normal
                        // and colour.
                        int b = positions.Count;
                        positions.AddRange(new[] { c - u - v, c - u + v, c + u + v, c + u - v });
                        for (int k = 0; k < 4; k++) { normals.Add(n); colors.Add(colour); }
                        // Both triangles run in the same direction round the face, with the cross
                        // product of their edges pointing along n; reordering the corners above
                        // would turn the faces over.
                        indices.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
                    }
                }
        var mesh = new Mesh { Name = $"voxel body {seed}" };
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetColors(colors);
        mesh.SetTriangles(indices);
        return mesh;
    }

    private sealed class PerFrameConfig : ManualConfig
    {
        public PerFrameConfig()
        {
            AddColumn(StatisticColumn.Median, StatisticColumn.P90, StatisticColumn.Max);
            // Lets the benchmark run even when a referenced assembly was built without
            // optimizations, which BenchmarkDotNet otherwise rejects.
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }
}
