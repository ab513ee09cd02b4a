using System.Numerics;
using Engine;
using Engine.Physics;
using NewGame;

namespace Game.Tests.Robots;

public class RobotMovementTests
{
    [Fact]
    public void DragOffsetStaysInTheRangeAndTurnsBackAtOnce()
    {
        using var arena = new RobotArena();
        var robot = arena.Spawn("PunchBot", Vector3.Zero);
        arena.Step();
        var tracking = robot.Transform.Find("FootAnchor/TrackFrame/Tracking")!;

        robot.OnPointerDown(new Vector3(100, 100, 0));
        robot.OnDrag(new Vector3(2100, -900, 0)); // 16 units right, 8 down: far past both bounds
        Assert.Equal(new Vector2(2f, -1.2f), robot.CurrentOffset);
        Assert.Equal(new Vector3(2f, -1.2f, 0f), tracking.LocalPosition);

        robot.OnDrag(new Vector3(2050, -850, 0)); // 50 px back: 0.4 units, with no overshoot to work off first
        Assert.Equal(1.6f, robot.CurrentOffset.X, 4);
        Assert.Equal(-0.8f, robot.CurrentOffset.Y, 4);
        Assert.Equal(0f, tracking.LocalPosition.Z);
    }

    [Theory]
    [InlineData(1.4f, 2f, 2f, 0.7f, 3f, 0f)]      // at the threshold
    [InlineData(2f, 2f, 2f, 0.7f, 3f, 3f)]        // at the end of the range
    [InlineData(1.7f, 2f, 2f, 0.7f, 3f, 1.5f)]    // half way
    [InlineData(-2f, 2f, 1f, 0.7f, 3f, 3f)]       // beyond the negative side's smaller range: held at full speed
    [InlineData(-0.5f, 2f, 1f, 0.7f, 3f, 0f)]     // the negative side measures against its own range
    [InlineData(2f, 2f, 2f, 1f, 3f, 0f)]          // threshold exactly 1 never slides
    [InlineData(0.5f, 0f, 2f, 0.5f, 3f, 0f)]      // an empty range never slides
    public void SlideSpeedStartsAtTheThresholdAndPeaksAtTheEnd(float offset, float pos, float neg, float threshold, float max, float expected) =>
        Assert.Equal(expected, Robot.CalcSlideSpeed(offset, pos, neg, threshold, max), 4);

    [Fact]
    public void ABlockedSidewaysSlideStillSlidesBackwards()
    {
        using var arena = new RobotArena(s => RobotArena.Set(s, "slideMove", true));
        var robot = arena.Spawn("TwoStepBot", Vector3.Zero);
        RobotArena.Set(robot, "_footSlideZEnabled", true); // the enemy templates keep their feet along z; the castors are what this is about
        // A wall just beyond the probe capsule on the right: any step right reaches it, sliding back does not.
        var wall = new SceneObject("Wall") { Layer = GameLayers.Wall };
        wall.Transform.Position = new Vector3(0.58f, 1f, 0f); // 0.03 beyond the probe (radius 0.45)
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 6f);
        arena.Run(0.5);
        var anchor = robot.Transform.Find("FootAnchor")!;
        var wheel = robot.GetComponentInChildren<CasterWheel>()!;

        robot.OnPointerDown(Vector3.Zero);
        robot.OnDrag(new Vector3(1000, -1000, 0)); // offset (2, −1.2): both axes at full slide speed
        arena.Run(0.5);

        Assert.Equal(0f, anchor.LocalPosition.X, 5);
        Assert.InRange(anchor.LocalPosition.Z, -0.8f, -0.6f); // 1.5 units/s for 0.5 s, enemy-free
        Assert.Equal(180f, wheel.CurrentSwivelAngle, 1);    // the castors turned to roll backwards
        Assert.True(wheel.SpinAngle > 0f);

        robot.OnPointerUp(Vector3.Zero);
        float z = anchor.LocalPosition.Z;
        arena.Run(0.2);
        Assert.Equal(z, anchor.LocalPosition.Z); // no slide without a drag
    }

    [Fact]
    public void WithoutTheSlideSwitchTheFeetStay()
    {
        using var arena = new RobotArena();
        var robot = arena.Spawn("PunchBot", Vector3.Zero);
        arena.Step();
        robot.OnPointerDown(Vector3.Zero);
        robot.OnDrag(new Vector3(1000, -1000, 0));
        arena.Run(0.3);
        Assert.False(robot.EnableSlideMove);
        Assert.Equal(Vector3.Zero, robot.Transform.Find("FootAnchor")!.LocalPosition);
    }
}
