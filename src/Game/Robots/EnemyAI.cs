using System.Collections;
using System.Numerics;
using Engine;
using Random = Engine.Random;

namespace NewGame;

/// <summary>
/// Drives an enemy robot the way a finger drives the player's: a virtual finger position fed to the robot as pointer
/// down, drag and up. Each cycle it wanders to random points of the movement range (now and then a quick feint),
/// starts the aim once the drawn charge time before the end of wandering is reached, holds still, strikes, rests and
/// puts the finger down again. A hit freezes it for a hit cooldown, during which its attack clock stands still; with
/// the robot settings' <c>graduallyWeakness</c> it moves slower, rests longer and keeps lower as its body loses voxels.
/// </summary>
/// <remarks>
/// Main thread only; all timing is frame tasks. Attack deadlines and the hit cooldown are real (unscaled) time, the
/// wandering speed and the rest after a strike game time, so a hit stop slows the wandering but not the attack clock.
/// The range and sensitivity must equal the robot's own, since <c>_worldOffset</c> mirrors the robot's drag offset.
/// Its presence on a robot's object is what makes that robot an enemy; the level switches it on at the player's first
/// drag or release and the robot switches it off at death.
/// </remarks>
public sealed class EnemyAI : Behaviour
{
    [Serialized] private Robot? _robot = null;
    [Serialized] private float _dragSensitivity = 0.008f;
    [Serialized] private Vector2 _moveRangeMin = new(-2f, -1.2f);
    [Serialized] private Vector2 _moveRangeMax = new(2f, 0f);
    [Serialized] private float _moveYBias = 0.5f;
    [Serialized] private float _minMoveSpeed = 2f;
    [Serialized] private float _maxMoveSpeed = 2.5f;
    [Serialized] private float _feintProbability = 0f;
    [Serialized] private float _minAttackCooldown = 0.5f;
    [Serialized] private float _maxAttackCooldown = 1f;
    [Serialized] private float _minChargeTime = 0f;
    [Serialized] private float _maxChargeTime = 0f;
    [Serialized] private float _minPreIntervalTime = 0f;
    [Serialized] private float _maxPreIntervalTime = 0f;
    [Serialized] private float _minPostIntervalTime = 0.3f;
    [Serialized] private float _maxPostIntervalTime = 0.6f;
    [Serialized] private float _minHitCooldown = 0.5f;
    [Serialized] private float _maxHitCooldown = 0.5f;
    [Serialized] private float _weakenMinSpeedMultiplier = 0.3f;
    [Serialized] private float _weakenMaxIntervalMultiplier = 3f;
    [Serialized] private float _weakenMinRangeYMultiplier = 0.2f;

    private Vector3 _virtualPos;
    private Vector2 _worldOffset;
    private bool _enableAI;
    private bool _isHitCooldown;
    private float _hitCooldownEndTime;
    private float _preIntervalEndTime;
    private float _preIntervalStartTime;
    private float _chargeStartTime;
    private float _storedChargeTime;
    private bool _aimed;

    /// <summary>
    /// Switching on schedules a new attack cycle and starts the main loop; switching on a controller that runs already
    /// does nothing (a second loop would drive the robot twice). Switching off stops every task at once.
    /// </summary>
    public bool EnableAI
    {
        get => _enableAI;
        set
        {
            if (value && _enableAI) return;
            _enableAI = value;
            if (value)
            {
                ActivationCount++;
                SetNextAttackCooldown();
                StartTask(AILoop());
            }
            else
            {
                StopAllTasks();
            }
        }
    }

    /// <summary>How many times the controller went from off to on.</summary>
    public int ActivationCount { get; private set; }

    /// <summary>The robot's body health when weakening is on, else 1.</summary>
    public float WeakenRatio => _robot != null && _robot.EnableGraduallyWeakness ? _robot.BodyHealthRatio : 1f;

    public float WeakenedMinMoveSpeed => _minMoveSpeed * Weaken(_weakenMinSpeedMultiplier);

    public float WeakenedMaxMoveSpeed => _maxMoveSpeed * Weaken(_weakenMinSpeedMultiplier);

    public float WeakenedMinIntervalTime => _minPostIntervalTime * Weaken(_weakenMaxIntervalMultiplier);

    public float WeakenedMaxIntervalTime => _maxPostIntervalTime * Weaken(_weakenMaxIntervalMultiplier);

    /// <summary>The highest offset y the wandering still aims for.</summary>
    public float WeakenedMoveRangeMaxY =>
        _moveRangeMin.Y + (_moveRangeMax.Y - _moveRangeMin.Y) * MathX.Clamp01(Weaken(_weakenMinRangeYMultiplier));

    /// <summary>The virtual finger position, input pixels.</summary>
    public Vector3 VirtualPosition => _virtualPos;

    /// <summary>The controller's copy of the robot's drag offset.</summary>
    public Vector2 WorldOffset => _worldOffset;

    public bool IsHitCooldown => _isHitCooldown;

    /// <summary>Real times of the current cycle: aim start, end of wandering, strike.</summary>
    public float ChargeStartTime => _chargeStartTime;

    public float PreIntervalStartTime => _preIntervalStartTime;

    public float PreIntervalEndTime => _preIntervalEndTime;

    /// <summary>The exponent applied to a uniform draw for target heights: 2^((1 − 2·bias)·2).</summary>
    public float MoveYExponent => MathF.Pow(2f, (1f - 2f * _moveYBias) * 2f);

    private float Weaken(float m)
    {
        float w = MathX.Clamp01(WeakenRatio);
        return m + (1f - m) * w;
    }

    private static float Now => Time.RealtimeSinceStartup;

    protected override void Start()
    {
        _virtualPos = Vector3.Zero;
        _worldOffset = Vector2.Zero;
        SetNextAttackCooldown();
        _robot?.OnPointerDown(_virtualPos);
    }

    /// <summary>Freezes the controller for a random hit cooldown (real seconds); called by the robot when it survives a hit.</summary>
    public void StartHitCooldown()
    {
        _hitCooldownEndTime = Now + Random.Range(_minHitCooldown, _maxHitCooldown);
        _isHitCooldown = true;
    }

    private void SetNextAttackCooldown()
    {
        float now = Now;
        _preIntervalStartTime = now + Random.Range(_minAttackCooldown, _maxAttackCooldown);
        float charge = Random.Range(_minChargeTime, _maxChargeTime);
        _chargeStartTime = _preIntervalStartTime - charge;
        _storedChargeTime = charge;
        _preIntervalEndTime = _preIntervalStartTime + Random.Range(_minPreIntervalTime, _maxPreIntervalTime);
        _aimed = false;
    }

    private IEnumerator AILoop()
    {
        while (_enableAI)
        {
            yield return CoMovementPhase();
            yield return CoPreIntervalPhase();
            _robot?.OnPointerUp(_virtualPos);
            yield return Wait.Seconds(Random.Range(WeakenedMinIntervalTime, WeakenedMaxIntervalTime));
            SetNextAttackCooldown();
            _robot?.OnPointerDown(_virtualPos);
        }
    }

    private IEnumerator CoMovementPhase()
    {
        var target = CalcTargetVirtual(ChooseTargetOffset());
        float speed = Random.Range(WeakenedMinMoveSpeed, WeakenedMaxMoveSpeed);
        bool feinting = false;
        float resumeTime = 0f;
        while (Now < _preIntervalStartTime)
        {
            if (_isHitCooldown) yield return CoPauseTimers();

            if (AimMotion && !_aimed && Now >= _chargeStartTime)
            {
                _robot?.Aim(_storedChargeTime);
                _aimed = true;
            }

            if (DistanceSquaredXY(_virtualPos, target) > 0.01f)
            {
                MoveOneStep(target, speed);
            }
            else if (feinting)
            {
                feinting = false;
                resumeTime = Now + Random.Range(0.05f, 0.15f);
            }
            else if (Now >= resumeTime)
            {
                if (Random.Value < _feintProbability)
                {
                    feinting = true;
                    float x = Math.Clamp(_worldOffset.X + Random.Range(-0.8f, 0.8f), _moveRangeMin.X, _moveRangeMax.X);
                    float y = Math.Clamp(_worldOffset.Y + Random.Range(-0.5f, 0.5f), _moveRangeMin.Y, _moveRangeMax.Y);
                    target = CalcTargetVirtual(new Vector2(x, y));
                    speed = _maxMoveSpeed * 1.5f;
                }
                else
                {
                    target = CalcTargetVirtual(ChooseTargetOffset());
                    speed = Random.Range(WeakenedMinMoveSpeed, WeakenedMaxMoveSpeed);
                }
            }
            yield return null;
        }
    }

    private IEnumerator CoPreIntervalPhase()
    {
        yield return null;
        while (Now < _preIntervalEndTime)
        {
            if (_isHitCooldown) yield return CoPauseTimers();
            yield return null;
        }
        if (_isHitCooldown) yield return CoPauseTimers();
    }

    /// <summary>Waits out the hit cooldown and moves the cycle's real-time deadlines on by the time it took.</summary>
    private IEnumerator CoPauseTimers()
    {
        float start = Now;
        while (_isHitCooldown)
        {
            if (Now >= _hitCooldownEndTime) _isHitCooldown = false;
            yield return null;
        }
        float paused = Now - start;
        _preIntervalEndTime += paused;
        _preIntervalStartTime += paused;
        _chargeStartTime += paused;
    }

    /// <summary>A normal wandering target: x uniform over the range, y biased by <see cref="MoveYExponent"/> and capped by weakening.</summary>
    internal Vector2 ChooseTargetOffset()
    {
        float x = Random.Range(_moveRangeMin.X, _moveRangeMax.X);
        float v = Random.Value;
        float y = _moveRangeMin.Y + (WeakenedMoveRangeMaxY - _moveRangeMin.Y) * MathX.Clamp01(MathF.Pow(v, MoveYExponent));
        return new Vector2(x, y);
    }

    /// <summary>The virtual finger position that puts the robot's drag offset at <paramref name="targetWorldOffset"/>.</summary>
    internal Vector3 CalcTargetVirtual(Vector2 targetWorldOffset)
    {
        var clamped = Vector2.Clamp(targetWorldOffset, _moveRangeMin, _moveRangeMax);
        var delta = (clamped - _worldOffset) / _dragSensitivity;
        return new Vector3(_virtualPos.X + delta.X, _virtualPos.Y + delta.Y, _virtualPos.Z);
    }

    /// <summary>Moves the finger towards the target by at most speed (world units per game second) this frame and drags the robot.</summary>
    private void MoveOneStep(Vector3 targetVirtual, float speed)
    {
        float step = speed / _dragSensitivity * Time.DeltaTime;
        var old = _virtualPos;
        var toTarget = targetVirtual - old;
        float distance = toTarget.Length();
        var next = distance <= step || distance <= 0f ? targetVirtual : old + toTarget / distance * step;
        _worldOffset += new Vector2(next.X - old.X, next.Y - old.Y) * _dragSensitivity;
        _worldOffset = Vector2.Clamp(_worldOffset, _moveRangeMin, _moveRangeMax);
        _robot?.OnDrag(next);
        _virtualPos = next;
    }

    private static float DistanceSquaredXY(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    private bool AimMotion => _robot != null && _robot.AimMotion;
}
