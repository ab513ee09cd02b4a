using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using NewGame;
using Tarvo;
using Tarvo.HyperCasual;

namespace Benchmarks.Flow;

/// <summary>
/// The game flow's per-frame cost: one headless frame of the main scene while a level is played with a dragging
/// pointer (input surface → game manager → level → robot, the level's outcome test, the camera rig's follow and
/// interpolation, the loop's wait), and one camera fit-controller update on its own. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GameFlowFrameBenchmarks
{
    private EngineHost _host = null!;
    private HeadlessBackend _backend = null!;
    private CameraManager _rig = null!;
    private CameraController _controller = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend(1080, 1920);
        _host = new EngineHost(_backend, new EngineHostOptions { Seed = 1, LogConsole = null, AssetsRoot = RepositoryAssets.Find(), DataDirectory = null });
        if (!_host.LoadScene("Scenes/Main")) throw new InvalidOperationException("The main scene did not load.");
        _host.Scene.FindObjectOfType<Main>()!.Services = new QuietServices();
        _host.Step();
        _rig = Main.GameManager!.CameraManager!;
        _controller = _rig.Controller!;
        _backend.PointerDown(0, new Vector2(540, 600));
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void PlayingFrameWithDrag()
    {
        _frame++;
        float x = 540 + ((_frame & 127) - 64) * 2f;
        _backend.PointerMove(0, new Vector2(x, 600));
        _rig.SetTrackingOffset(new Vector2((x - 540) / 540f, 0f));
        _host.Step();
    }

    [Benchmark]
    public void CameraControllerUpdate()
    {
        _frame++;
        _controller.PositionGoal = new Vector3((_frame & 15) * 0.1f, 7.3f, -5.35f);
        _controller.UpdateInterpolation(1f / 60f);
    }

    /// <summary>A service shell that does nothing, so the frame measured is the game's own.</summary>
    private sealed class QuietServices : IGameServices
    {
        public Action? OnPrevLevelButton { get; set; }

        public Action? OnNextLevelButton { get; set; }

        public void ManualStart(IReadOnlyList<AbTestEntry?> abTestEntries, Action? onTestGroupAssign, ICpiTestKit? cpiTestKit) { }

        public void ManualUpdate(float deltaTime) { }

        public void SetHideBannerOnLoad() { }

        public void SetHideInterstitial() { }

        public AbTestValueList GetAbTestValueList() => new(null);

        public UserData LoadUserData() => new();

        public void SaveUserData(UserData userData) { }

        public void OnLevelStart(string? levelName = null, bool sendEvent = true, bool enableOpaqueTexture = false, bool enableDepthTexture = false) { }

        public void OnLevelEnd(string? levelName = null, bool sendEvent = true) { }

        public void OnLevelFail(bool sendEvent = true) { }

        public IEnumerator CoTryShowInterstitial(float interval, string? placement = null)
        {
            yield break;
        }
    }
}
