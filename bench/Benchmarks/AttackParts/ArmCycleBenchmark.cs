using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.AttackParts;

/// <summary>Answers the aim-motion switch as a robot would, with the motion on.</summary>
public sealed class BenchArmOwner : Behaviour, IAttackPartOwner
{
    public bool AimMotion => true;
}

/// <summary>
/// One full attack cycle of four arms at once, one of each kind (hammer with two trailing segments, punch, scissor
/// with three blades, two-step punch), on 10 ms frames with the game's sound manager: 0.5 s of aim, a release, 0.8 s
/// of strike and 0.7 s of retract, 200 frames in all. Measures what the attack parts cost per cycle: building the
/// sequences, the tween updates that turn the joints, the glow, the joint-spring tasks and the one-shot pool.
/// </summary>
[MemoryDiagnoser]
public class ArmCycleBenchmark
{
    private const double Dt = 0.01;

    private EngineHost _host = null!;
    private readonly List<AttackPartsBase> _parts = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend(540, 960), new EngineHostOptions { Seed = 1, LogConsole = null, DataDirectory = null,
            AssetsRoot = Path.Combine(Path.GetTempPath(), "moltgrip-bench-no-assets") });
        new SceneObject("Sounds").AddComponent<SoundManager>();
        var clip = AudioClip.Silent("se", 0.05, 1, 8000);

        var robot = SceneObject.CreateDetached("Robot");
        robot.AddComponent<BenchArmOwner>();
        AddPart<HammerArm>(robot, clip, (arm, chain) =>
        {
            arm.arm1 = chain.Next();
            arm.arm2 = chain.Next();
            Set(arm, "_segments", Segments(chain, 2));
            Set(arm, "_segmentArmPunchAngle", 40f);
            Set(arm, "_segmentForearmPunchAngle", -40f);
        });
        AddPart<PunchArm>(robot, clip, (arm, chain) =>
        {
            arm.arm = chain.Next();
            arm.forearm = chain.Next();
            arm.armAimAngle = -60f;
            arm.armPunchAngle = 80f;
            arm.forearmRetractAngle = 90f;
        });
        AddPart<ScissorArm>(robot, clip, (arm, chain) =>
        {
            Set(arm, "_segments", Segments(chain, 3));
            Set(arm, "_staggerDelay", 0.02f);
            Set(arm, "_arm1AimAngle", -30f);
        });
        AddPart<TwoStepPunchArm>(robot, clip, (arm, chain) =>
        {
            arm.arm = chain.Next();
            arm.forearm1 = chain.Next();
            arm.forearm2 = chain.Next();
            arm.armAimAngle = -40f;
            arm.armPunchAngle = 70f;
            arm.forearm1PunchAngle = -40f;
            arm.forearm2PunchAngle = -80f;
        });
        var live = _host.Scene.Instantiate(robot);
        live.GetComponentsInChildren(_parts);
        _host.Step(Dt);
        // One cycle first, so that the sound pool and the frame-task lists have grown to their working size.
        Cycle();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Cycle()
    {
        foreach (var p in _parts) p.Aim(0.5f);
        _host.StepSeconds(0.5, Dt);
        foreach (var p in _parts) p.Attack();
        _host.StepSeconds(0.8, Dt);
        foreach (var p in _parts) p.Retract();
        _host.StepSeconds(0.7, Dt);
    }

    private static void AddPart<T>(SceneObject robot, AudioClip clip, Action<T, Chain> configure) where T : AttackPartsBase, new()
    {
        var o = SceneObject.CreateDetached(typeof(T).Name);
        o.Transform.SetParent(robot.Transform, false);
        var part = o.AddComponent<T>();
        part.attackSE = clip;
        part.jointSpringSE = clip;
        var renderer = o.AddComponent<MeshRenderer>();
        Set(part, "_glowRenderers", new MeshRenderer?[] { renderer });
        Set(part, "_maxEmissionColor", new Color(1f, 0.4f, 0f, 1f));
        var chain = new Chain(o.Transform);
        configure(part, chain);
        var piece = SceneObject.CreateDetached("Piece");
        piece.Transform.SetParent(chain.Last, false);
    }

    private static List<AttackPartsBase.Segment> Segments(Chain chain, int count)
    {
        var list = new List<AttackPartsBase.Segment>();
        for (int i = 0; i < count; i++) list.Add(new AttackPartsBase.Segment { arm = chain.Next(), forearm = chain.Next() });
        return list;
    }

    private static void Set(object target, string field, object? value) => SerializedField.Find(target.GetType(), field)!.SetValue(target, value);

    /// <summary>Joint objects, each below the previous one.</summary>
    private sealed class Chain(Transform start)
    {
        public Transform Last { get; private set; } = start;

        public RotaryJoint Next()
        {
            var o = SceneObject.CreateDetached("Joint");
            o.Transform.SetParent(Last, false);
            Last = o.Transform;
            return new RotaryJoint { target = o.Transform, axis = RotaryJoint.Axis.Z };
        }
    }
}
