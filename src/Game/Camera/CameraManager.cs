using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Tarvo;

namespace NewGame;

/// <summary>
/// The game's camera rig: this object's transform is the rig, the rendering camera its child. At each level start it
/// jumps to the pose the level's camera settings give; while the player drags it follows the robot's movement and
/// foot-slide offsets through a <see cref="CameraController"/>. The robots use it for the hit feel: a hit stop (game
/// time at 0.3 until the latest requested real-time end), a focus zoom toward a world point on real time, and a short
/// shake on game time.
/// </summary>
/// <remarks>
/// Main thread only. Nothing works before <see cref="Initialize"/>; the per-frame follow waits for the first
/// <see cref="StartLevel"/>. The hit stop sets the global time scale back to 1 when it ends, whatever it was then.
/// </remarks>
public sealed class CameraManager : Behaviour
{
    /// <summary>Game time runs at this scale during a hit stop.</summary>
    public const float HitStopTimeScale = 0.3f;

    [Serialized] private Camera? mainCamera = null;
    [Serialized] private float stiffness = 8f;

    private CameraController? cameraController;
    private CameraSettings? cameraSettings;
    private Vector3 forward;
    private readonly List<Vector3> points = new();
    private Level? level;
    private Tween? shakeTweener;
    private Sequence? focusZoomSequence;
    private Vector3 _baseCameraPosition;
    private Vector3 _baseCameraTarget;
    private Vector2 _trackingOffset;
    private Vector3 _slideOffset;
    private bool _hitStopRunning;
    private float _hitStopEndRealtime;
    private readonly List<Action> _hitStopOnComplete = new();
    private readonly List<Action> _hitStopRunList = new();

    /// <summary>The rendering camera.</summary>
    public Camera? MainCamera => mainCamera;

    /// <summary>The fit controller; null before <see cref="Initialize"/>.</summary>
    public CameraController? Controller => cameraController;

    /// <summary>The level the rig frames now.</summary>
    public Level? Level => level;

    /// <summary>Whether a hit stop is in progress.</summary>
    public bool IsHitStopRunning => _hitStopRunning;

    /// <summary>Real time since start-up at which the current hit stop ends.</summary>
    public float HitStopEndRealtime => _hitStopEndRealtime;

    /// <summary>Whether a focus zoom owns the rig now.</summary>
    public bool IsFocusZooming => focusZoomSequence is { IsPlaying: true };

    /// <summary>The rig's forward axis when it was initialised.</summary>
    public Vector3 InitialForward => forward;

    /// <summary>Creates the fit controller on the rig with the camera; its goals start at the camera's pose.</summary>
    public void Initialize()
    {
        if (mainCamera == null) throw new InvalidOperationException($"{Name}: CameraManager has no main camera set.");
        cameraController = new CameraController(mainCamera, Transform, processFov: false) { Stiffness = stiffness };
        forward = Transform.Forward;
        _baseCameraPosition = cameraController.PositionGoal;
        _baseCameraTarget = cameraController.TargetGoal;
    }

    /// <summary>
    /// Frames a new level: completes a running zoom and shake, clears the offsets and jumps the rig to the settings'
    /// base pose. A running hit stop is left alone.
    /// </summary>
    public void StartLevel(Level? newLevel, CameraSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var controller = cameraController ?? throw new InvalidOperationException($"{Name}: StartLevel before Initialize.");
        cameraSettings = settings;
        if (focusZoomSequence != null)
        {
            var zoom = focusZoomSequence;
            focusZoomSequence = null;
            if (zoom.IsActive) zoom.Complete();
        }
        if (shakeTweener is { IsActive: true }) shakeTweener.Complete();
        shakeTweener = null;

        points.Clear();
        level = newLevel;
        _trackingOffset = Vector2.Zero;
        _slideOffset = Vector3.Zero;

        _baseCameraPosition = settings.BasePosition;
        _baseCameraTarget = settings.BasePosition + Vector3.Transform(Vector3.UnitZ, MathX.Euler(settings.BaseRotation));
        controller.PositionGoal = _baseCameraPosition;
        controller.TargetGoal = _baseCameraTarget;
        controller.Converge();
    }

    /// <summary>The player robot's movement offset (x, y), called on every drag.</summary>
    public void SetTrackingOffset(Vector2 offset) => _trackingOffset = offset;

    /// <summary>The player robot's foot-slide offset, added to both goals.</summary>
    public void SetSlideOffset(Vector3 offset) => _slideOffset = offset;

    /// <summary>
    /// Slows game time to <see cref="HitStopTimeScale"/> for <paramref name="duration"/> seconds of real time. A request
    /// during a running stop only extends it (never shortens it); every collected <paramref name="onComplete"/> runs
    /// once, in request order, when the stop ends.
    /// </summary>
    public void HitStop(float duration, Action? onComplete)
    {
        float now = Time.RealtimeSinceStartup;
        if (_hitStopEndRealtime < now + duration) _hitStopEndRealtime = now + duration;
        if (onComplete != null) _hitStopOnComplete.Add(onComplete);
        if (!_hitStopRunning) StartTask(CoHitStop());
    }

    /// <summary>
    /// Pushes the rig toward <paramref name="worldPoint"/>: centred on it sideways and vertically, the fraction
    /// 1 − <paramref name="zoomRatio"/> of the depth closer; held; and back to rest. Runs on real time (a hit stop does
    /// not slow it) and owns the rig while it plays. A running zoom is completed first.
    /// </summary>
    public void FocusZoom(Vector3 worldPoint, float zoomRatio, float inDuration, float keepDuration, float outDuration)
    {
        if (focusZoomSequence != null)
        {
            var running = focusZoomSequence;
            focusZoomSequence = null;
            if (running.IsActive) running.Complete();
        }
        var rig = Transform;
        var rest = rig.LocalPosition;
        var parentSpace = rig.Parent == null ? worldPoint : rig.Parent.InverseTransformPoint(worldPoint);
        var p = Vector3.Transform(parentSpace - rest, Quaternion.Inverse(rig.LocalRotation));
        var offset = Vector3.Transform(new Vector3(p.X, p.Y, (1f - zoomRatio) * p.Z), rig.LocalRotation);

        Sequence? sequence = null;
        sequence = new Sequence()
            .Append(rig.TweenLocalPosition(rest + offset, inDuration).SetEase(Ease.InQuad))
            .AppendInterval(keepDuration)
            .Append(rig.TweenLocalPosition(rest, outDuration).SetEase(Ease.OutQuad))
            .SetUpdate(true)
            .OnComplete(() =>
            {
                if (focusZoomSequence == sequence) focusZoomSequence = null;
            });
        focusZoomSequence = sequence;
    }

    /// <summary>A preset short shake of the camera: 0.15 s, strength 0.2 per axis, vibrato 5.</summary>
    public void Shake() => ShakeCamera(0.15f, 0.2f, 5);

    /// <summary>Shakes the camera's local position on game time; at the end it is put back to local zero.</summary>
    public void ShakeCamera(float duration, float strength, int vibrato)
    {
        if (mainCamera == null) return;
        if (shakeTweener is { IsActive: true }) shakeTweener.Complete();
        var cameraTransform = mainCamera.Transform;
        Tween? shake = null;
        shake = cameraTransform.ShakeLocalPosition(duration, strength, vibrato, 90f, snapping: false, fadeOut: true)
            .OnComplete(() =>
            {
                cameraTransform.LocalPosition = Vector3.Zero;
                if (shakeTweener == shake) shakeTweener = null;
            });
        shakeTweener = shake;
    }

    protected override void Update()
    {
        var settings = cameraSettings;
        var controller = cameraController;
        if (settings == null || controller == null) return;
        if (focusZoomSequence is { IsPlaying: true }) return;

        var follow = new Vector3(_trackingOffset.X * settings.FollowX, _trackingOffset.Y * settings.FollowY, 0f);
        var look = new Vector3(_trackingOffset.X * settings.LookX, _trackingOffset.Y * settings.LookY, 0f);
        controller.PositionGoal = _baseCameraPosition + follow + _slideOffset;
        controller.TargetGoal = _baseCameraTarget + look + _slideOffset;
        controller.UpdateInterpolation(Time.DeltaTime);
    }

    protected override void OnDisable()
    {
        // The hit-stop task ends with this object; game time must not stay slowed without it.
        if (!_hitStopRunning) return;
        _hitStopRunning = false;
        Time.TimeScale = 1f;
    }

    private IEnumerator CoHitStop()
    {
        _hitStopRunning = true;
        Time.TimeScale = HitStopTimeScale;
        while (Time.RealtimeSinceStartup < _hitStopEndRealtime) yield return null;
        Time.TimeScale = 1f;
        _hitStopRunning = false;
        _hitStopRunList.Clear();
        _hitStopRunList.AddRange(_hitStopOnComplete);
        _hitStopOnComplete.Clear();
        foreach (var action in _hitStopRunList) action();
    }
}
