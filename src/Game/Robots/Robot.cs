using System.Numerics;
using Engine;
using Engine.Physics;
using NewGame;

/// <summary>
/// The hub of one fighting robot, the player's or an enemy's. Pointer input (from the level for the player, from the
/// <see cref="EnemyAI"/> on the same object for an enemy) moves a tracking target that the physical body follows
/// through its <see cref="PidSphere"/>; pushing against the edge of the movement range slides the feet; releases strike
/// with the next attack part of the attack order under a real-time cooldown; and strikes received push the body,
/// remove voxels, play sounds, start hit stops and, once the head's voxel body has broken, kill the robot.
/// </summary>
/// <remarks>
/// Main thread only: input and the per-frame update run in the frame loop, the body follower in the physics step.
/// "Real time" is the engine's unscaled seconds since start-up, which keeps full speed during a hit stop. The robot
/// settings are taken once at creation (from <c>Main.GameManager.Settings.RobotSettings</c>, or the defaults when the
/// game flow is absent) and read at each use. The follower, head, tracking target and attack order are required
/// template wiring; the foot anchor, caster wheels, voxel bodies, sounds and the sound manager are optional.
/// </remarks>
public sealed partial class Robot : Behaviour, IAttackPartOwner
{
    /// <summary>How the attack order is built: in list order, or shuffled anew each round.</summary>
    public enum AttackLoopType
    {
        Order = 0,
        Random = 1,
    }

    /// <summary>Real seconds within which a second hit or block after an accepted one is dropped.</summary>
    public const float ReceiveHitGuardSeconds = 0.1f;

    /// <summary>Highest speed of a dead robot's feet once their joints are gone, world units per second.</summary>
    public const float LooseFootMaxSpeed = 12f;

    /// <summary>Aim duration of a player's pointer down.</summary>
    public const float PlayerAimDuration = 0.5f;

    [Serialized] private PidSphere? _pidSphere = null;
    [Serialized] private Transform? _trackingSphere = null;
    [Serialized] private Transform? _head = null;
    [Serialized] private Transform? _footAnchor = null;
    [Serialized] private List<FixedJoint?> _foots = new();
    [Serialized] private List<CasterWheel?> _casterWheels = new();
    [Serialized] private AttackLoopType _attackLoopType = AttackLoopType.Order;
    [Serialized] private List<AttackPartsBase?> _attackParts = new();
    [Serialized] private List<VoxelGenerator?> _bodyVoxelGenerators = new();
    [Serialized] private float _dragSensitivity = 0.008f;
    [Serialized] private Vector2 _moveRangeMin = new(-2f, -1.2f);
    [Serialized] private Vector2 _moveRangeMax = new(2f, 0f);
    [Serialized] private bool _footSlideXEnabled = false;
    [Serialized] private float _footSlideThresholdX = 0.7f;
    [Serialized] private float _footSlideMaxSpeedX = 3f;
    [Serialized] private bool _footSlideZEnabled = false;
    [Serialized] private float _footSlideThresholdZ = 0.9f;
    [Serialized] private float _footSlideMaxSpeedZ = 1.5f;
    [Serialized] private LayerMask _slideBlockLayers = LayerMask.Nothing;
    [Serialized] private Vector3 _slideBlockCapsuleCenter = new(0f, 1f, 0f);
    [Serialized] private float _slideBlockCapsuleRadius = 0.6f;
    [Serialized] private float _slideBlockCapsuleHeight = 2f;
    [Serialized] private AudioClip? _hitSound = null;
    [Serialized] private AudioClip? _hitBlockSound = null;
    [Serialized] private float _hitForce = 300f;
    [Serialized] private VoxelGenerator? _headVoxelGenerator = null;
    [Serialized] private float _voxelDestroyInnerRadius = 0.2f;
    [Serialized] private float _voxelDestroyOuterRadius = 0.23f;
    [Serialized] private float _hitBlockSoundPitchMin = 0.9f;
    [Serialized] private float _hitBlockSoundPitchMax = 1.2f;

    private VoxelBreakDetacher[] _breakDetachers = Array.Empty<VoxelBreakDetacher>();
    private bool _detachersCollected;
    private bool _detachedThisHit;
    private Vector3 _initialLocalPosition;
    private Vector3 _initialFootAnchorLocalPosition;
    private Vector2 _currentOffset;
    private Vector3 _prevScreenPosition;
    private readonly List<int> _attackOrder = new();
    private int _attackOrderPos;
    private bool _isDead;
    private bool _isDragging;
    private bool _aimPending;
    private EnemyAI? _enemyAI;
    private float _lastAttackTime = -999f;
    private float _lastReceiveHitTime = -999f;
    private RobotSettings _robotSettings = new();

    // Cached delegates, so that hits and blocks hand the hit stop no fresh closure.
    private readonly Action<Rigidbody> _onPartDetached;
    private readonly Action _resumeAfterHit;
    private readonly Action _resumeAfterBlock;

    public Robot()
    {
        _onPartDetached = OnPartDetached;
        _resumeAfterHit = ResumeFollowerUnlessDead;
        _resumeAfterBlock = ResumeFollowerUnlessHeadBroken;
    }

    /// <summary>Some attack part is in <see cref="AttackPartsBase.PartState.Attacking"/>.</summary>
    public bool IsPunching
    {
        get
        {
            foreach (var part in _attackParts)
            {
                if (part != null && !part.IsDestroyed && part.State == AttackPartsBase.PartState.Attacking) return true;
            }
            return false;
        }
    }

    public bool IsDead => _isDead;

    /// <summary>Pointer calls received so far (input diagnostics for the flow's checks and the debug overlay).</summary>
    public int PointerDownCount { get; private set; }

    public int PointerUpCount { get; private set; }

    public int DragCount { get; private set; }

    /// <summary>The last pointer position the robot was given (after the level's scaling).</summary>
    public Vector3 LastPointerPosition { get; private set; }

    /// <summary>
    /// The robot has attack parts and none of them can strike any more: every entry is empty or has lost its hit
    /// detector. False for a robot without attack parts.
    /// </summary>
    public bool IsLostAllAttackParts
    {
        get
        {
            if (_attackParts.Count == 0) return false;
            foreach (var part in _attackParts)
            {
                if (part != null && !part.IsDestroyed && !part.IsBreakHitDetector) return false;
            }
            return true;
        }
    }

    /// <summary>An <see cref="EnemyAI"/> sits on the robot's object.</summary>
    public bool IsEnemy => _enemyAI != null;

    /// <summary>The head body is present and not broken, and the robot lives.</summary>
    public bool IsBreakable => _headVoxelGenerator != null && !_headVoxelGenerator.HasBroken && !_isDead;

    /// <summary>Least real seconds between two accepted releases; 0 or less disables the cooldown.</summary>
    public float AttackCooldownTime => _robotSettings.AttackCoolDown;

    public bool IsActiveAttackCooldown =>
        AttackCooldownTime > 0f && Time.RealtimeSinceStartup - _lastAttackTime < AttackCooldownTime;

    public bool EnableGraduallyWeakness => _robotSettings.GraduallyWeakness;

    public bool EnableSlideMove => _robotSettings.SlideMove && (_footSlideXEnabled || _footSlideZEnabled);

    /// <summary>Mean health fraction (0…1) of the body voxel bodies; 1 when there are none.</summary>
    public float BodyHealthRatio
    {
        get
        {
            float sum = 0f;
            int count = 0;
            foreach (var body in _bodyVoxelGenerators)
            {
                if (body == null || body.IsDestroyed) continue;
                sum += body.HealthRatio;
                count++;
            }
            return count == 0 ? 1f : sum / count;
        }
    }

    /// <summary>The attack parts' aiming switch: the robot settings' <c>aimMotion</c>.</summary>
    public bool AimMotion => _robotSettings.AimMotion;

    /// <summary>The drag offset, inside the movement range.</summary>
    public Vector2 CurrentOffset => _currentOffset;

    /// <summary>True from pointer down to pointer up.</summary>
    public bool IsDragging => _isDragging;

    /// <summary>The attack parts in the order they were authored; entries may be empty.</summary>
    public IReadOnlyList<AttackPartsBase?> AttackParts => _attackParts;

    /// <summary>The head's voxel body, whose breaking kills the robot.</summary>
    public VoxelGenerator? HeadVoxelGenerator => _headVoxelGenerator;

    /// <summary>The enemy controller on the robot's object, or null for the player's robot.</summary>
    public EnemyAI? EnemyAI => _enemyAI;

    /// <summary>The robot settings taken at creation; tests and tools may hand the robot another set.</summary>
    internal RobotSettings RobotSettings
    {
        get => _robotSettings;
        set => _robotSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The camera rig used for offsets, hit stops and focus zooms: the game manager's, unless one is set here.</summary>
    internal CameraManager? CameraOverride { get; set; }

    private CameraManager? Camera => CameraOverride ?? Main.GameManager?.CameraManager;

    /// <summary>The world direction of knock-backs and voxel removal: +z for an enemy, −z for the player.</summary>
    public Vector3 SideDirection => IsEnemy ? Vector3.UnitZ : -Vector3.UnitZ;

    protected override void Awake()
    {
        GameLayers.ConfigureCollisions();
        var settings = Main.GameManager?.Settings?.RobotSettings;
        if (settings != null) _robotSettings = settings;
        if (_trackingSphere != null) _initialLocalPosition = _trackingSphere.LocalPosition;
        else Log.Warning($"{Name}: Robot has no tracking target (_trackingSphere is empty); drags do not move it.");
        if (_pidSphere == null) Log.Warning($"{Name}: Robot has no body follower (_pidSphere is empty).");
        if (_head == null) Log.Warning($"{Name}: Robot has no head transform (_head is empty); knock-backs are skipped.");
        if (_footAnchor != null) _initialFootAnchorLocalPosition = _footAnchor.LocalPosition;
        _enemyAI = GetComponent<EnemyAI>();
    }

    protected override void OnEnable()
    {
        if (!_detachersCollected) return;
        foreach (var detacher in _breakDetachers)
        {
            if (detacher != null) detacher.OnDetached += _onPartDetached;
        }
    }

    protected override void OnDisable()
    {
        if (!_detachersCollected) return;
        foreach (var detacher in _breakDetachers)
        {
            if (detacher != null) detacher.OnDetached -= _onPartDetached;
        }
    }

    // The retract that drives every part to its rest pose at creation waits for the first frame: during the
    // instantiation the parts' objects are not yet live, so they cannot start their motions.
    // The break detachers are collected at the same point: while a template is being instantiated its lower objects
    // are not yet active, and only the active detachers below the robot count.
    protected override void Start()
    {
        foreach (var part in _attackParts)
        {
            if (part != null && !part.IsDestroyed) part.Retract();
        }
        _breakDetachers = GetComponentsInChildren<VoxelBreakDetacher>();
        _detachersCollected = true;
        foreach (var detacher in _breakDetachers) detacher.OnDetached += _onPartDetached;
    }

    protected override void Update()
    {
        UpdateFootAnchorSlide();
        KeepTargetInArena();
        if (_aimPending && _isDragging && !IsActiveAttackCooldown && !IsEnemy)
        {
            _aimPending = false;
            Aim(PlayerAimDuration);
        }
    }

    private void SetFollowerEnabled(bool on)
    {
        if (_pidSphere != null && !_pidSphere.IsDestroyed) _pidSphere.Enabled = on;
    }

    private static void PlayOneShot(AudioClip? clip, float volume, float pitch) =>
        SoundManager.Instance?.PlayOneShot(clip, volume, pitch);
}
