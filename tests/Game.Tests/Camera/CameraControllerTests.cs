/*
 * Checks the arithmetic of CameraController: moving position and target towards their goals,
 * jumping there with Converge, and choosing goals that fit a sphere or points into the view. The
 * controller moves a rig transform, and the camera hangs below it with a 90° field of view and
 * aspect 1. At that angle the view at depth d is 2d high and wide, which keeps the expected
 * distances easy to work out by hand.
 */
using System.Numerics;
using Engine;
using Tarvo;

namespace Game.Tests.Camera;

public sealed class CameraControllerTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(), new EngineHostOptions { LogConsole = null, AssetsRoot = Path.GetTempPath() });
    private readonly SceneObject _rig;
    private readonly Engine.Camera _camera;

    /// <summary>
    /// The host exists before this body runs, since field initialisers come first. The camera is
    /// parented without keeping its world pose, so it sits at the rig's origin and the rig's
    /// position is the camera's.
    /// </summary>
    public CameraControllerTests()
    {
        _rig = new SceneObject("Rig");
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.SetParent(_rig.Transform, false);
        _camera = cameraObject.AddComponent<Engine.Camera>();
        _camera.FieldOfView = 90f;
        _camera.AspectOverride = 1f;
    }

    public void Dispose() => _host.Dispose();

    private CameraController Create(bool processFov = false) => new(_camera, _rig.Transform, processFov);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0.5f, 0.5f)] // half way with stiffness 1
    [InlineData(2f, 2f)]     // the fraction is not clamped: twice the distance
    public void ThePositionCoversTheFractionDeltaTimeTimesStiffness(float dt, float fraction)
    {
        var c = Create();
        // Both goals shift by the same 10 units, so the view direction stays as it was and the
        // position fraction is tested alone. With dt 2 the position lands at 20, beyond the goal.
        c.PositionGoal = new Vector3(10, 0, 0);
        c.TargetGoal = new Vector3(10, 0, 1);
        c.UpdateInterpolation(dt);
        Near(new Vector3(10 * fraction, 0, 0), c.Position);
        Near(c.Position, _rig.Transform.Position);
    }

    [Fact]
    public void WithEqualDirectionsTheTargetOnlyMovesByTheChangeOfDistance()
    {
        var c = Create();
        // The initial target lies one unit ahead on +Z, so the direction is unchanged and the
        // expected depth is 1 + 0.5 × (5 - 1) = 3.
        c.TargetGoal = new Vector3(0, 0, 5);
        c.UpdateInterpolation(0.5f);
        Near(Vector3.Zero, c.Position);
        Near(new Vector3(0, 0, 3), c.Target); // distance 1 → 5, half way
    }

    [Fact]
    public void TheLookDirectionSwingsAlongAnArc()
    {
        var c = Create();
        c.TargetGoal = new Vector3(1, 0, 0);
        c.UpdateInterpolation(0.5f);
        // Half of the 90° turn at unchanged distance 1: a point on the unit circle, not the chord's midpoint.
        Near(new Vector3(MathF.Sin(MathF.PI / 4), 0, MathF.Cos(MathF.PI / 4)), c.Target);
    }

    [Fact]
    public void ConvergeSetsTheFieldOfViewEvenWithoutFovProcessingWhichTheUpdateNeverTouches()
    {
        var c = Create(processFov: false);
        c.FieldOfViewGoal = 40f;
        c.UpdateInterpolation(0.5f);
        Assert.Equal(90f, _camera.FieldOfView);
        c.PositionGoal = new Vector3(1, 2, 3);
        c.TargetGoal = new Vector3(1, 2, 4);
        c.Converge();
        Assert.Equal(40f, _camera.FieldOfView);
        Near(new Vector3(1, 2, 3), _rig.Transform.Position);

        // The second controller shares the camera, which Converge left at 40; half way to 60 is
        // 50.
        var withFov = Create(processFov: true);
        withFov.FieldOfViewGoal = 60f;
        withFov.UpdateInterpolation(0.5f);
        Assert.Equal(50f, _camera.FieldOfView, 3);
    }

    /// <summary>
    /// The free share of the view must hold the sphere's diameter: (1 - top - bottom) × 2d = 2, so
    /// margins adding up to 0.5 give d = 2. With the top half reserved, the free band's centre lies
    /// a quarter of the view height of 4 below the middle, so the camera rises by 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.25f, 0f, 2f)]
    [InlineData(0.5f, 0f, 1f, 2f)]
    public void ASphereFitsBetweenTheMargins(float top, float bottom, float raise, float distance)
    {
        var c = Create();
        var center = new Vector3(3, 1, 2);
        Assert.True(c.FitByMoveSphere(Vector3.UnitZ, center, 1f, top, bottom));
        Near(center + new Vector3(0, raise, -distance), c.PositionGoal);
        Near(center + new Vector3(0, raise, 0), c.TargetGoal);
    }

    [Fact]
    public void FittingOnePointWithZeroMarginsPutsTheGoalAtThePoint()
    {
        var c = Create();
        var point = new Vector3(2, -1, 7);
        // A single point has no extent to fit, so the camera may move right up to it; the target
        // goal stays one unit ahead to keep a view direction.
        Assert.True(c.FitByMove(Vector3.UnitZ, 0, 0, 0, 0, [point]));
        Near(point, c.PositionGoal);
        Near(point + Vector3.UnitZ, c.TargetGoal);
    }

    [Fact]
    public void FittingPointsKeepsThemAllInView()
    {
        var c = Create();
        Vector3[] points = [new(-2, 0, 10), new(2, 0, 10), new(0, 3, 12), new(0, -1, 8)];
        Assert.True(c.FitByMove(Vector3.UnitZ, 0.1f, 0.1f, 0.1f, 0.1f, points));
        // Fitting changes the goals alone; the rig has to be moved there before the viewport
        // positions mean anything.
        c.Converge();
        _host.Step();
        foreach (var p in points)
        {
            var v = _camera.WorldToViewportPoint(p);
            Assert.InRange(v.X, 0.1f - 1e-3f, 0.9f + 1e-3f);
            Assert.InRange(v.Y, 0.1f - 1e-3f, 0.9f + 1e-3f);
        }
    }

    /// <summary>
    /// The first row leaves exactly nothing, 0.5 + 0.5 = 1, and the second overlaps sideways, 0.6 +
    /// 0.6 = 1.2. Both must be refused.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 0f, 0.6f, 0.6f)]
    public void MarginsThatLeaveNoViewKeepTheGoals(float top, float bottom, float left, float right)
    {
        var c = Create();
        var before = c.PositionGoal;
        Assert.False(c.FitByMove(Vector3.UnitZ, top, bottom, left, right, [new Vector3(0, 0, 5)]));
        Assert.Equal(before, c.PositionGoal);
        // The sphere fit takes just two margins, so the sideways pair is added in to make the
        // second row fail here too.
        Assert.False(c.FitByMoveSphere(Vector3.UnitZ, Vector3.Zero, 1f, top + left, bottom + right));
        Assert.Equal(before, c.PositionGoal);
    }

    [Fact]
    public void AZeroLengthViewProducesNoNaN()
    {
        var c = Create();
        c.PositionGoal = new Vector3(0, 0, 1);
        // With both goals at one point there is no direction to normalise. Moving the target goal
        // away afterwards checks that the controller recovers from the collapsed view.
        c.TargetGoal = new Vector3(0, 0, 1);
        for (int i = 0; i < 5; i++) c.UpdateInterpolation(0.5f);
        c.TargetGoal = new Vector3(0, 0, 4);
        c.UpdateInterpolation(0.5f);
        // A NaN in any component carries through the sum, so one check covers all three.
        Assert.False(float.IsNaN(c.Target.X + c.Target.Y + c.Target.Z));
        Assert.False(float.IsNaN(_rig.Transform.Rotation.W));
    }
}
