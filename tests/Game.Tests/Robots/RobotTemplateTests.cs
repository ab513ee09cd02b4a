/*
 * Spawns each listed robot template alone in a fresh arena, lets the physics run for two seconds
 * and checks that it stands upright in place, alive, with its attack parts at rest and its hit
 * detectors pointing back to it.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Tests.Robots;

public class RobotTemplateTests
{
    /// <summary>
    /// Each name is loaded from the Robots resources as a test case of its own; a template not
    /// listed here is not covered.
    /// </summary>
    public static TheoryData<string> Templates =>
        new() { "PunchBot", "HammerBot", "ScissorBot", "TwoStepBot", "ShieldBot", "PlayerHammerBot", "PlayerScissorBot", "PlayerTwoStepBot" };

    [Theory]
    [MemberData(nameof(Templates))]
    public void EveryTemplateStandsOnItsFeetWithItsPartsWired(string template)
    {
        using var arena = new RobotArena();
        var robot = arena.Spawn(template, Vector3.Zero);
        arena.Run(2.0);

        Assert.True(!arena.Errors.Any(), string.Join("\n", arena.Errors));
        var body = robot.Transform.Find("Body")!;
        Assert.InRange(body.Position.Y, 0.85f, 1.15f);
        // A dot product of 0.98 allows a tilt of roughly 11 degrees.
        Assert.True(Vector3.Dot(body.Up, Vector3.UnitY) > 0.98f, $"body tilted: up {body.Up}");
        Assert.InRange(body.Position.Z, -0.1f, 0.1f);
        Assert.NotEmpty(robot.AttackParts);
        Assert.All(robot.AttackParts, p => Assert.False(p!.IsBreakHitDetector));
        Assert.All(robot.AttackParts, p => Assert.Equal(AttackPartsBase.PartState.RetractIdle, p!.State));
        Assert.False(robot.IsDead);
        Assert.True(robot.IsBreakable);
        // The enemies are listed by name, so a new enemy template has to be added here as well as
        // to Templates.
        Assert.Equal(template is "HammerBot" or "ScissorBot" or "TwoStepBot" or "ShieldBot", robot.IsEnemy);
        Assert.All(robot.GetComponentsInChildren<FixedJoint>(), j => Assert.True(j.IsFormed));
        foreach (var detector in robot.GetComponentsInChildren<PunchHitDetector>())
        {
            Assert.Same(robot, detector.Robot);
            Assert.NotNull(detector.AttackParts);
        }
    }
}
