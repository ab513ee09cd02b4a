/*
 * Times three independent pieces of work on objects that a single setup creates: a round of widget
 * updates, a debug text mesh rebuild and a held-pointer raycast. The host is stepped only once,
 * during setup; after that the benchmarks call the components directly, so no engine frame is in
 * the figures. Setup has to assign each widget's images and settings before it starts or shows
 * that widget.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Tarvo;
using Tarvo.HyperCasual;

namespace Benchmarks.UI;

/// <summary>
/// The per-frame work of the kit's widgets and developer tools: the owner-stepped widgets' updates (a spinning reward
/// button, a purchase button on a store without items, a sliding toggle, a finger hint and the banner pop-in), the
/// rebuild of a 12-line debug text mesh after its text changed, and the hidden code watching a held pointer.
/// </summary>
[MemoryDiagnoser]
public class WidgetBenchmarks
{
    private EngineHost _host = null!;
    private HeadlessBackend _backend = null!;
    private RewardButton _reward = null!;
    private PurchaseButton _purchase = null!;
    private ToggleButton _toggle = null!;
    private Instruction _hint = null!;
    private LevelComplete _banner = null!;
    private DebugText _debugText = null!;
    private HiddenCommand _command = null!;
    private PointerEventData _pointer = null!;
    private readonly List<RaycastResult> _hits = new();
    private string[] _texts = null!;
    /// <summary>
    /// Shared by the widget and debug text benchmarks. Only its low bits are read, so the value a
    /// run starts from does not matter.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend(540, 960);
        _host = new EngineHost(_backend, new EngineHostOptions { Seed = 1, LogConsole = null, AssetsRoot = Path.GetTempPath(), DataDirectory = null });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();

        _reward = Image("Reward", canvas.Transform).SceneObject.AddComponent<RewardButton>();
        _reward.BaseImage = _reward.SceneObject.GetComponent<Image>();
        _reward.MovieIcon = Image("Movie", _reward.Transform);
        _reward.LoadingIcon = Image("Loading", _reward.Transform);
        _reward.ManualStart(null, free: false, null, 1, null);

        var store = new SceneObject("Store").AddComponent<Store>();
        store.ManualStart(null, null, false);
        _purchase = Image("Purchase", canvas.Transform).SceneObject.AddComponent<PurchaseButton>();
        _purchase.BaseImage = _purchase.SceneObject.GetComponent<Image>();
        _purchase.LoadingIcon = Image("Loading", _purchase.Transform);
        _purchase.PriceText = new SceneObject("Price").AddComponent<Text>();
        _purchase.ManualStart(null, store, "coins", 0, null);

        _toggle = Image("Toggle", canvas.Transform).SceneObject.AddComponent<ToggleButton>();
        _toggle.BaseImage = _toggle.SceneObject.GetComponent<Image>();
        _toggle.InnerImage = Image("Knob", _toggle.Transform);
        _toggle.ManualStart(false);

        _hint = new SceneObject("Hint").AddComponent<Instruction>();
        _hint.Root = _hint.SceneObject;
        _hint.FingerImage = Image("Finger", _hint.Transform);
        _hint.EndPosition = new Vector2(200, 300);
        _hint.Show();

        _banner = new SceneObject("Banner").AddComponent<LevelComplete>();
        // Turned off before the host steps, leaving the banner to be advanced by the explicit
        // ManualUpdate call in the benchmark.
        _banner.AutoUpdate = false;
        _banner.Main = Image("Main", _banner.Transform);
        _banner.Back = Image("Back", _banner.Transform);
        _host.Step();
        _banner.Show();

        _debugText = Image("DebugHost", canvas.Transform).SceneObject.AddComponent<DebugText>();
        // Two texts of equal length and layout that differ in their filler letter, so swapping
        // them changes the content but not the amount of text.
        _texts = [Lines('a'), Lines('b')];

        _command = new SceneObject("HiddenCommand").AddComponent<HiddenCommand>();
        _command.Password = "793179";
        // Press and current position are equal, so this describes a pointer held still. The same
        // instance also serves as the event for the toggle's presses.
        _pointer = new PointerEventData(0) { Position = new Vector2(100, 100), PressPosition = new Vector2(100, 100), EligibleForClick = true };
        // One call ahead of timing, so the benchmark measures a pointer the component has already
        // been given rather than the first contact.
        _command.Raycast(_pointer, _hits);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void WidgetUpdates()
    {
        // A fixed step keeps the simulated time per call independent of how fast the benchmark
        // runs.
        const float dt = 1f / 60f;
        _reward.ManualUpdate(rewardedReady: false, dt);
        _purchase.ManualUpdate(dt);
        // Presses the toggle on every sixteenth call, about 0.27 simulated seconds apart, so that
        // it keeps getting new slides to animate instead of resting at one end.
        if ((++_frame & 15) == 0) _toggle.OnPointerDown(_pointer);
        _toggle.ManualUpdate(dt);
        _hint.ManualUpdate(dt);
        _banner.ManualUpdate(dt);
    }

    [Benchmark]
    public int DebugTextRebuild()
    {
        // The counter is incremented before masking, so calls alternate between the two entries: 1
        // picks the second text, 2 the first. Assigning the same text each time would not exercise
        // a rebuild after a change.
        _debugText.Text = _texts[++_frame & 1];
        return _debugText.GetMesh().VertexCount;
    }

    [Benchmark]
    public void HiddenCommandHeldPointer() => _command.Raycast(_pointer, _hits);

    /// <summary>
    /// Shares its name with the component type: a call with arguments binds to this helper, while
    /// the generic argument below still means the type.
    /// </summary>
    private static Image Image(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o.AddComponent<Image>();
    }

    private static string Lines(char c) =>
        string.Join('\n', Enumerable.Range(0, 12).Select(i => $"{i:D2}: {new string(c, 24)} {i * 37 % 100,3}"));
}
