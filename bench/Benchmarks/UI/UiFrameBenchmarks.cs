/*
 * Measures one engine step on a headless 1080 by 1920 backend, either with an empty scene or with
 * a generated UI. Setup creates the host on the backend, builds the canvases when the parameter
 * asks for them, and presses pointer 0. The benchmark then only moves that pointer through the
 * backend and steps the host, so both runs do the same input work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks.UI;

/// <summary>
/// One headless frame with a held, moving pointer over a game-sized UI (two canvases, 64 graphics, a full-screen
/// input surface and a button grid), against the same frame with no UI: the difference is the canvas layout pass,
/// the hit tests and the event dispatch.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private EngineHost _host = null!;
    private HeadlessBackend _backend = null!;
    private int _frame;

    [Params(false, true)]
    public bool WithUi { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend(1080, 1920);
        _host = new EngineHost(_backend, new EngineHostOptions { Seed = 1, LogConsole = null, AssetsRoot = Path.GetTempPath(), DataDirectory = null });
        if (WithUi) BuildUi();
        // Pointer 0 goes down here and is not released, so each measured move is a drag. The three
        // steps handle the press and the first frames before timing starts.
        _backend.PointerDown(0, new Vector2(500, 500));
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWithMovingPointer()
    {
        _frame++;
        // The masks wrap x within 500 to 563 and y within 500 to 531, and the position differs
        // from the previous call's. Frame 40 gives (540, 508) and frame 64 is back at (500, 500).
        _backend.PointerMove(0, new Vector2(500 + (_frame & 63), 500 + (_frame & 31)));
        _host.Step();
    }

    private static void BuildUi()
    {
        var game = NewCanvas("Game", 0);
        var surface = NewRect("Surface", game.Transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        surface.SceneObject.AddComponent<NonDrawingGraphic>();
        // Each panel takes an eighth of the height, so panel 2 spans anchors 0.25 to 0.375. Its
        // six cells split the width, giving 48 buttons in total.
        for (int i = 0; i < 8; i++)
        {
            var panel = NewRect($"Panel{i}", game.Transform, new Vector2(0, i / 8f), new Vector2(1, (i + 1) / 8f), new Vector2(-20, -20));
            panel.SceneObject.AddComponent<Image>();
            for (int j = 0; j < 6; j++)
            {
                var cell = NewRect($"Cell{j}", panel.Transform, new Vector2(j / 6f, 0), new Vector2((j + 1) / 6f, 1), new Vector2(-10, -10));
                cell.SceneObject.AddComponent<Image>();
                cell.SceneObject.AddComponent<Button>();
            }
        }
        var hud = NewCanvas("Hud", 10);
        for (int i = 0; i < 8; i++)
        {
            var label = NewRect($"Label{i}", hud.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, 60));
            // Both anchors sit on one corner point, so the size delta is the full label size.
            // Steps of 70 leave 10 units between labels 60 high.
            label.AnchoredPosition = new Vector2(120, -40 - 70 * i);
            label.SceneObject.AddComponent<Text>().Value = "123";
        }
    }

    private static Canvas NewCanvas(string name, int order)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        o.AddComponent<CanvasScaler>();
        o.AddComponent<GraphicRaycaster>();
        return c;
    }

    private static RectTransform NewRect(string name, Transform parent, Vector2 min, Vector2 max, Vector2 sizeDelta)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = sizeDelta;
        return rt;
    }
}
