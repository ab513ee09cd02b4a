using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Engine;
using Engine.Physics;
using NewGame;

namespace Benchmarks.Robots;

/// <summary>
/// One headless frame of a fight: the player's punching robot striking on a one-second rhythm against three enemies
/// (hammer, blades, two-step punch) whose controllers wander, aim and strike — physics steps, the PID followers, hit
/// sweeps, voxel removal and chunk rebuilds, hit stops. Each measured operation is a single frame, so the median and
/// the 99th percentile are frame costs. The fight is set up again every ten seconds of frames, or when a robot
/// dies, outside the measurement.
/// </summary>
[Config(typeof(FrameConfig))]
[MemoryDiagnoser]
[MedianColumn]
public class FightFrameBenchmark
{
    private const int FramesPerFight = 600;

    private Fight? _fight;
    private int _frame;

    private sealed class FrameConfig : ManualConfig
    {
        public FrameConfig()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithInvocationCount(1).WithUnrollFactor(1)
                .WithWarmupCount(60).WithIterationCount(1500));
            AddColumn(new P99Column());
        }
    }

    [IterationSetup]
    public void NextFrame()
    {
        if (_fight == null || _frame >= FramesPerFight || _fight.AnyDead)
        {
            _fight?.Dispose();
            _fight = new Fight();
            _frame = 0;
        }
        _fight.Input(_frame++);
    }

    [GlobalCleanup]
    public void Cleanup() => _fight?.Dispose();

    /// <summary>Returns the number of robots still punching, so the frame's work is observable.</summary>
    [Benchmark]
    public int FightFrame()
    {
        _fight!.Host.Step(1f / 60f);
        return _fight.PunchingCount;
    }

    private sealed class Fight : IDisposable
    {
        private readonly HeadlessBackend _backend = new(1080, 1920);
        private readonly Robot _player;
        private readonly Robot[] _robots;

        public Fight()
        {
            GameLayers.EnsureDefined();
            Host = new EngineHost(_backend, new EngineHostOptions { Seed = 3, LogConsole = null, AssetsRoot = RepositoryAssets.Find(), DataDirectory = null });
            var floor = new SceneObject("Floor") { Layer = GameLayers.Ground };
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            var camera = new SceneObject("CameraRig").AddComponent<CameraManager>();
            var settings = new RobotSettings();
            SetField(settings, "aimMotion", true);

            _player = Spawn("PunchBot", new Vector3(0, 0, -0.8f), false, settings, camera);
            _robots =
            [
                _player,
                Spawn("HammerBot", new Vector3(0, 0, 0.8f), true, settings, camera),
                Spawn("ScissorBot", new Vector3(-1.7f, 0, 0.8f), true, settings, camera),
                Spawn("TwoStepBot", new Vector3(1.7f, 0, 0.8f), true, settings, camera),
            ];
            Host.StepFrames(30);
            for (int i = 1; i < _robots.Length; i++) _robots[i].EnemyAI!.EnableAI = true;
        }

        public EngineHost Host { get; }

        public bool AnyDead => _robots.Any(r => r.IsDead);

        public int PunchingCount
        {
            get
            {
                int n = 0;
                foreach (var r in _robots) if (r.IsPunching) n++;
                return n;
            }
        }

        /// <summary>The player's finger: down and aiming for 40 frames, a release, 20 frames of rest.</summary>
        public void Input(int frame)
        {
            int phase = frame % 60;
            if (phase == 0) _player.OnPointerDown(new Vector3(540, 900, 0));
            else if (phase < 40) _player.OnDrag(new Vector3(540 + (frame % 120 < 60 ? phase : -phase), 900, 0));
            else if (phase == 40) _player.OnPointerUp(new Vector3(540, 900, 0));
        }

        private Robot Spawn(string template, Vector3 at, bool facingBack, RobotSettings settings, CameraManager camera)
        {
            var t = Host.Resources.Load<SceneObject>("Robots/" + template) ?? throw new InvalidOperationException(template + " did not load.");
            var spot = new SceneObject(template + " spot");
            spot.Transform.Position = at;
            spot.Transform.Rotation = facingBack ? MathX.Euler(0, 180, 0) : Quaternion.Identity;
            var robot = Host.Scene.Instantiate(t, spot.Transform).GetComponent<Robot>()!;
            robot.RobotSettings = settings;
            robot.CameraOverride = camera;
            return robot;
        }

        public void Dispose() => Host.Dispose();
    }

    private static void SetField(object target, string name, object value) =>
        (SerializedField.Find(target.GetType(), name) ?? throw new ArgumentException(name)).SetValue(target, value);
}
