using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Tests.Sound;
using NewGame;

namespace Game.Tests.Robots;

/// <summary>
/// A headless host on the repository's assets with real physics: a floor, the game's layers, a camera rig for hit
/// stops and zooms, the game's sound manager on a recording audio output, and robots spawned from the templates in
/// assets/Robots. Robots get the arena's <see cref="Settings"/> and camera.
/// </summary>
public sealed class RobotArena : IDisposable
{
    public const float Dt = 1f / 60f;

    public RobotArena(Action<RobotSettings>? settings = null, bool withSoundManager = true)
    {
        GameLayers.EnsureDefined();
        Host = new EngineHost(new HeadlessBackend(540, 960), new EngineHostOptions
        {
            Seed = 11,
            LogConsole = null,
            AssetsRoot = GameWorld.RepositoryAssets,
            DataDirectory = null,
        });
        Host.Log.MessageReceived += m => Log.Add(m);
        Audio = new RecordingAudioOutput(() => Host.Time.UnscaledTimeAsDouble);
        Host.GetOrAddSystem<AudioSystem>().Output = Audio;
        if (withSoundManager) new SceneObject("Sounds").AddComponent<SoundManager>();

        var floor = new SceneObject("Floor") { Layer = GameLayers.Ground };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

        Camera = new SceneObject("CameraRig").AddComponent<CameraManager>();
        Settings = NewSettings(settings);
    }

    public EngineHost Host { get; }

    public RecordingAudioOutput Audio { get; }

    public CameraManager Camera { get; }

    public RobotSettings Settings { get; }

    public List<LogMessage> Log { get; } = new();

    /// <summary>A robot settings group with the given switches (the defaults otherwise).</summary>
    public static RobotSettings NewSettings(Action<RobotSettings>? configure = null)
    {
        var s = new RobotSettings();
        configure?.Invoke(s);
        return s;
    }

    public static void Set(object target, string field, object? value) =>
        (SerializedField.Find(target.GetType(), field) ?? throw new ArgumentException($"{target.GetType().Name} has no field '{field}'."))
            .SetValue(target, value);

    public static T Get<T>(object target, string field) =>
        (T)(SerializedField.Find(target.GetType(), field) ?? throw new ArgumentException($"{target.GetType().Name} has no field '{field}'."))
            .GetValue(target)!;

    /// <summary>Instantiates the template at <paramref name="position"/> (facing +z, or −z when <paramref name="facingBack"/>).</summary>
    public Robot Spawn(string template, Vector3 position, bool facingBack = false)
    {
        var t = Host.Resources.Load<SceneObject>("Robots/" + template)
                ?? throw new InvalidOperationException("Template failed: " + string.Join(" | ", Log.Select(m => m.Text)));
        // Placed as a level places it: the pose is the parent's, so the robot is created where it stands.
        var spot = new SceneObject(template + " spot");
        spot.Transform.Position = position;
        spot.Transform.Rotation = facingBack ? MathX.Euler(0, 180, 0) : Quaternion.Identity;
        var obj = Host.Scene.Instantiate(t, spot.Transform, keepWorldPose: false);
        var robot = obj.GetComponent<Robot>()!;
        robot.RobotSettings = Settings;
        robot.CameraOverride = Camera;
        return robot;
    }

    /// <summary>The player robot at z = −<paramref name="halfGap"/> facing +z and an enemy at +<paramref name="halfGap"/> facing it.</summary>
    public (Robot Player, Robot Enemy) Duel(string player = "PunchBot", string enemy = "HammerBot", float halfGap = 0.9f)
    {
        var p = Spawn(player, new Vector3(0, 0, -halfGap));
        var e = Spawn(enemy, new Vector3(0, 0, halfGap), facingBack: true);
        return (p, e);
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Run(double seconds) => Host.StepSeconds(seconds, Dt);

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="maxSeconds"/> of frames have run; returns whether it held.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds)
    {
        int frames = (int)(maxSeconds / Dt);
        for (int i = 0; i < frames && !done(); i++) Host.Step(Dt);
        return done();
    }

    public float RealTime => Host.Time.RealtimeSinceStartup;

    public IEnumerable<string> Errors => Log.Where(m => m.Type >= LogType.Error).Select(m => m.Text);

    public void Dispose() => Host.Dispose();
}
