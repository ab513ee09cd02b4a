using System.Numerics;
using Engine;
using Game.Tests.Sound;

namespace Game.Tests.AttackParts;

/// <summary>Stands in for the robot: answers the aim-motion switch the parts ask for.</summary>
public sealed class TestOwner : Behaviour, IAttackPartOwner
{
    public bool aimMotion = true;

    public bool AimMotion => aimMotion;
}

/// <summary>Stands in for the hit detector on a striking piece: remembers its owner.</summary>
public sealed class TestHitDetector : Behaviour, IAttackPartHitDetector
{
    public AttackPartsBase? Owner { get; private set; }

    public void SetOwner(AttackPartsBase parts) => Owner = parts;
}

/// <summary>
/// A headless host with a recording audio output and the game's sound manager, which builds attack parts the way
/// templates do: a detached robot → part → chain of joint objects → striking piece, fields set through their
/// document names, then instantiated into the scene and run to its first frame.
/// </summary>
public sealed class ArmRig : IDisposable
{
    public const double Dt = 0.01;

    public ArmRig(bool withSoundManager = true)
    {
        Host = TestHost.Create();
        Audio = new RecordingAudioOutput(() => Host.Time.UnscaledTimeAsDouble);
        Host.GetOrAddSystem<AudioSystem>().Output = Audio;
        if (withSoundManager) new SceneObject("Sounds").AddComponent<SoundManager>();
    }

    public EngineHost Host { get; }

    public RecordingAudioOutput Audio { get; }

    public AudioClip AttackClip { get; } = AudioClip.Silent("attack", 0.05, 1, 1000);

    public AudioClip SpringClip { get; } = AudioClip.Silent("spring", 0.01, 1, 1000);

    /// <summary>The instantiated part's robot root, trail, reticle and glow renderer.</summary>
    public SceneObject Robot { get; private set; } = null!;

    public SceneObject Trail { get; private set; } = null!;

    public SceneObject ReticleObject { get; private set; } = null!;

    public MeshRenderer Glow { get; private set; } = null!;

    public SceneObject Piece { get; private set; } = null!;

    public void Dispose() => Host.Dispose();

    /// <summary>Builds, instantiates and starts a part of kind <typeparamref name="T"/>; <paramref name="configure"/> wires its joints and tuning.</summary>
    public T Spawn<T>(Action<PartTemplate<T>>? configure = null, bool aimMotion = true, bool withDetector = true) where T : AttackPartsBase, new()
    {
        var template = new PartTemplate<T>(aimMotion, withDetector);
        template.Part.attackSE = AttackClip;
        template.Part.jointSpringSE = SpringClip;
        configure?.Invoke(template);
        template.Finish();
        Robot = Host.Scene.Instantiate(template.Root);
        var part = Robot.GetComponentInChildren<T>()!;
        Trail = Robot.Transform.Find("Part/Trail")!.SceneObject;
        ReticleObject = Robot.Transform.Find("Reticle")!.SceneObject;
        Glow = part.GetComponent<MeshRenderer>()!;
        Piece = FindPiece(part.Transform)!.SceneObject;
        Host.Step(Dt);
        return part;
    }

    /// <summary>Runs frames of <see cref="Dt"/> for <paramref name="seconds"/> of real time.</summary>
    public void Run(double seconds) => Host.StepSeconds(seconds, Dt);

    /// <summary>Real time now, in seconds.</summary>
    public double Now => Host.Time.UnscaledTimeAsDouble;

    public static void Set(object target, string field, object? value) =>
        (SerializedField.Find(target.GetType(), field) ?? throw new ArgumentException($"{target.GetType().Name} has no field '{field}'."))
            .SetValue(target, value);

    public static object Get(object target, string field) =>
        (SerializedField.Find(target.GetType(), field) ?? throw new ArgumentException($"{target.GetType().Name} has no field '{field}'."))
            .GetValue(target)!;

    private static Transform? FindPiece(Transform t)
    {
        if (t.SceneObject.Name == "Piece") return t;
        foreach (var c in t.Children)
        {
            if (FindPiece(c) is { } found) return found;
        }
        return null;
    }
}

/// <summary>The detached template a test wires before <see cref="ArmRig.Spawn{T}"/> instantiates it.</summary>
public sealed class PartTemplate<T> where T : AttackPartsBase, new()
{
    private readonly bool _withDetector;
    private Transform _lastJoint;

    internal PartTemplate(bool aimMotion, bool withDetector)
    {
        _withDetector = withDetector;
        Root = SceneObject.CreateDetached("Robot");
        Root.AddComponent<TestOwner>().aimMotion = aimMotion;
        PartObject = SceneObject.CreateDetached("Part");
        PartObject.Transform.SetParent(Root.Transform, false);
        Part = PartObject.AddComponent<T>();
        _lastJoint = PartObject.Transform;

        var trail = SceneObject.CreateDetached("Trail");
        trail.Transform.SetParent(PartObject.Transform, false);
        trail.SetActive(false);
        Part.trail = trail;

        var reticle = SceneObject.CreateDetached("Reticle");
        reticle.Transform.SetParent(Root.Transform, false);
        var marker = reticle.AddComponent<Reticle>();
        ArmRig.Set(marker, "_target", PartObject.Transform);
        Part.reticle = marker;

        var glow = PartObject.AddComponent<MeshRenderer>();
        glow.SharedMaterial = new Material { Color = new Color(0.5f, 0.5f, 0.5f, 1f) };
        ArmRig.Set(Part, "_glowRenderers", new MeshRenderer?[] { glow });
    }

    public SceneObject Root { get; }

    public SceneObject PartObject { get; }

    public T Part { get; }

    /// <summary>A joint on a new object below the previous joint (the arm's chain), authored at <paramref name="euler"/>.</summary>
    public RotaryJoint Joint(string name, RotaryJoint.Axis axis = RotaryJoint.Axis.Y, Vector3 euler = default)
    {
        var o = SceneObject.CreateDetached(name);
        o.Transform.SetParent(_lastJoint, false);
        o.Transform.LocalEulerAngles = euler;
        _lastJoint = o.Transform;
        return new RotaryJoint { target = o.Transform, axis = axis };
    }

    public void Set(string field, object? value) => ArmRig.Set(Part, field, value);

    internal void Finish()
    {
        var piece = SceneObject.CreateDetached("Piece");
        piece.Transform.SetParent(_lastJoint, false);
        if (_withDetector) Part.hitDetector = piece.AddComponent<TestHitDetector>();
    }
}
