using System.Numerics;
using Engine;

namespace Tarvo;

/// <summary>
/// Camera logic that any rig can own: goal values for the rig's position, look target, up vector and field of view,
/// a smooth approach to them with one stiffness, a snap to them, and fitting operations that compute position goals
/// framing a set of points or a sphere by moving the camera (never by zooming). A plain object: the owner creates it
/// and calls <see cref="ManualUpdate"/> once per frame.
/// </summary>
/// <remarks>
/// Main thread only (it moves a scene transform). Degenerate input is handled, not divided by: a zero-length current
/// view keeps looking along the rig's forward axis, a zero-length goal view keeps the current direction, and a fit
/// whose margins on one axis add up to 1 or more has no solution, so it logs a warning and leaves the goals alone.
/// </remarks>
public sealed class CameraController
{
    private const float MinViewLength = 1e-5f;

    // The engine's degree-to-radian factor in single precision, so fitted depths match to the last bit.
    private const float DegToRad = 0.017453292f;

    private readonly Transform controlTransform;
    private readonly Camera camera;
    private readonly List<Vector3> tmpPoints = new();
    private readonly bool processFov;
    private Vector3 position;
    private Vector3 target;
    private Vector3 upVector;

    /// <param name="camera">Camera whose projection is used for fitting and whose field of view is driven.</param>
    /// <param name="controlTransform">The rig transform that is placed and turned.</param>
    /// <param name="processFov">Whether each update also moves the field of view toward its goal.</param>
    public CameraController(Camera camera, Transform controlTransform, bool processFov)
    {
        this.camera = camera ?? throw new ArgumentNullException(nameof(camera));
        this.controlTransform = controlTransform ?? throw new ArgumentNullException(nameof(controlTransform));
        this.processFov = processFov;
        var t = camera.Transform;
        position = PositionGoal = t.Position;
        target = TargetGoal = t.Position + t.Forward;
        upVector = UpVectorGoal = t.Up;
        FieldOfViewGoal = camera.FieldOfView;
    }

    /// <summary>Where the rig should be, world metres.</summary>
    public Vector3 PositionGoal { get; set; }

    /// <summary>The world point the rig should look at.</summary>
    public Vector3 TargetGoal { get; set; }

    /// <summary>Vertical field of view to reach, degrees.</summary>
    public float FieldOfViewGoal { get; set; }

    /// <summary>Rate of every interpolation, 1/seconds; the fraction per update is deltaTime × Stiffness, unclamped.</summary>
    public float Stiffness { get; set; } = 1f;

    /// <summary>The up direction to reach.</summary>
    public Vector3 UpVectorGoal { get; set; }

    /// <summary>Current rig position.</summary>
    public Vector3 Position => position;

    /// <summary>Current look target.</summary>
    public Vector3 Target => target;

    /// <summary>Current up direction (not renormalised).</summary>
    public Vector3 UpVector => upVector;

    /// <summary>Moves toward the goals by one update of <paramref name="deltaTime"/> seconds.</summary>
    public void ManualUpdate(float deltaTime) => UpdateInterpolation(deltaTime);

    /// <summary>
    /// One step toward the goals: the position moves the fraction deltaTime × Stiffness of the way (overshooting past
    /// 1); the look direction turns along an arc around the camera by the same fraction (clamped to a full turn) while
    /// the view distance changes linearly, so the target swings instead of sliding.
    /// </summary>
    public void UpdateInterpolation(float deltaTime)
    {
        float s = Stiffness;
        float f = deltaTime * s;
        var oldPosition = position;
        position += (PositionGoal - position) * f;

        var v = target - oldPosition;
        float c = v.Length();
        var g = TargetGoal - PositionGoal;
        float d = g.Length();

        var currentDir = c > MinViewLength ? v / c : controlTransform.Forward;
        Vector3 direction;
        if (d > MinViewLength)
        {
            var q = MathX.FromToRotation(currentDir, g / d);
            var turned = Vector3.Transform(currentDir, MathX.Slerp(Quaternion.Identity, q, s * deltaTime));
            float len = turned.Length();
            direction = len > MinViewLength ? turned / len : Vector3.Zero;
        }
        else
        {
            direction = currentDir;
        }
        float distance = c + (d - c) * f;
        target = position + direction * distance;

        upVector += (UpVectorGoal - upVector) * f;
        Place(upVector);

        if (processFov) camera.FieldOfView += s * (FieldOfViewGoal - camera.FieldOfView) * deltaTime;
    }

    /// <summary>Jumps to the goals at once, field of view included whatever the fov switch says.</summary>
    public void Converge()
    {
        position = PositionGoal;
        target = TargetGoal;
        upVector = UpVectorGoal;
        camera.FieldOfView = FieldOfViewGoal;
        Place(Vector3.UnitY);
    }

    /// <summary>
    /// Sets the goals so that, looking along <paramref name="forward"/> from a moved camera, every point lies inside
    /// the view with the given margins (fractions of the screen: 0 at the edge, 0.1 keeps a tenth free). With no points
    /// the goal is the camera's current position. Returns false (goals unchanged, warning logged) when the margins of
    /// an axis add up to 1 or more.
    /// </summary>
    public bool FitByMove(Vector3 forward, float topMargin, float bottomMargin, float leftMargin, float rightMargin, IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (topMargin + bottomMargin >= 1f || leftMargin + rightMargin >= 1f)
        {
            Log.Warning($"CameraController.FitByMove: margins leave no view (top {topMargin} + bottom {bottomMargin}, left {leftMargin} + right {rightMargin}); goals kept");
            return false;
        }

        var frameRotation = MathX.LookRotation(forward, Vector3.UnitY);
        var inverseRotation = Quaternion.Inverse(frameRotation);
        var origin = camera.Transform.Position;
        float tv = MathF.Tan(camera.FieldOfView * 0.5f * DegToRad);
        float th = tv * camera.Aspect;

        float left = float.MaxValue, right = -float.MaxValue, bottom = float.MaxValue, top = -float.MaxValue;
        float xL = 0, zL = 0, xR = 0, zR = 0, yB = 0, zB = 0, yT = 0, zT = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var p = Vector3.Transform(points[i] - origin, inverseRotation);
            if (p.X + th * p.Z < left) { left = p.X + th * p.Z; xL = p.X; zL = p.Z; }
            if (p.X - th * p.Z > right) { right = p.X - th * p.Z; xR = p.X; zR = p.Z; }
            if (p.Y + tv * p.Z < bottom) { bottom = p.Y + tv * p.Z; yB = p.Y; zB = p.Z; }
            if (p.Y - tv * p.Z > top) { top = p.Y - tv * p.Z; yT = p.Y; zT = p.Z; }
        }

        float sL = (2f * leftMargin - 1f) * th;
        float sR = (1f - 2f * rightMargin) * th;
        float sB = (2f * bottomMargin - 1f) * tv;
        float sT = (1f - 2f * topMargin) * tv;

        float kL = xL - sL * zL, kR = xR - sR * zR;
        float zH = (kR - kL) / (sL - sR);
        float cx = (sL * kR - sR * kL) / (sL - sR);

        float kB = yB - sB * zB, kT = yT - sT * zT;
        float zV = (kT - kB) / (sB - sT);
        float cy = (sB * kT - sT * kB) / (sB - sT);

        float cz = zV < zH ? zV : zH;
        PositionGoal = origin + Vector3.Transform(new Vector3(cx, cy, cz), frameRotation);
        TargetGoal = PositionGoal + forward;
        return true;
    }

    /// <summary>
    /// Sets the goals so that a sphere fills the view between the top and bottom margins, looking along
    /// <paramref name="forward"/> at its centre (raised or lowered for unequal margins), never closer than the
    /// horizontal fit allows. Returns false (goals unchanged, warning logged) when the margins add up to 1 or more or
    /// the radius is not positive.
    /// </summary>
    public bool FitByMoveSphere(Vector3 forward, Vector3 center, float radius, float topMargin, float bottomMargin)
    {
        tmpPoints.Clear();
        if (topMargin + bottomMargin >= 1f || !(radius > 0f))
        {
            Log.Warning($"CameraController.FitByMoveSphere: radius {radius} with top {topMargin} + bottom {bottomMargin} margins has no fit; goals kept");
            return false;
        }
        float tv = MathF.Tan(camera.FieldOfView * 0.5f * DegToRad);
        float aspect = camera.Aspect;
        var frameRotation = MathX.LookRotation(forward, Vector3.UnitY);

        float h = radius / (1f - bottomMargin - topMargin);
        float yOff = (topMargin - bottomMargin) * h;
        float vertical = h / tv;
        float horizontal = radius / (tv * aspect);
        float dist = vertical > horizontal ? vertical : horizontal;

        PositionGoal = center + Vector3.Transform(new Vector3(0f, yOff, -dist), frameRotation);
        TargetGoal = center + Vector3.Transform(new Vector3(0f, yOff, 0f), frameRotation);
        return true;
    }

    private void Place(Vector3 upHint)
    {
        controlTransform.Position = position;
        if ((target - position).LengthSquared() > MinViewLength * MinViewLength) controlTransform.LookAt(target, upHint);
    }
}
