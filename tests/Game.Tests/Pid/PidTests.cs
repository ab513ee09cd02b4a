using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Tests.Pid;

public class PidTests
{
    [Fact]
    public void TheControllerSumsProportionalIntegralAndDerivativeTermsPerComponent()
    {
        var pid = new PidVector3Controller(new Gains(2f, 0.5f, 0.1f));
        var f1 = pid.ComputeRequiredForce(Vector3.Zero, new Vector3(1, -2, 0), 0.5f);
        // error (1, −2, 0); integral error × 0.5; derivative error / 0.5 from a zero previous error
        Assert.Equal(new Vector3(2 + 0.25f + 0.2f, -4 - 0.5f - 0.4f, 0), f1);
        var f2 = pid.ComputeRequiredForce(new Vector3(0.5f, -2, 0), new Vector3(1, -2, 0), 0.5f);
        // error (0.5, 0, 0); integral (0.75, −1, 0); derivative (−1, 4, 0)
        Assert.Equal(new Vector3(1 + 0.375f - 0.1f, 0 - 0.5f + 0.4f, 0), f2);
        Assert.Throws<ArgumentOutOfRangeException>(() => pid.ComputeRequiredForce(Vector3.Zero, Vector3.One, 0f));

        // After a reset the integral starts from zero and the first call has no derivative term.
        pid.Reset();
        var f3 = pid.ComputeRequiredForce(Vector3.Zero, new Vector3(0, 4, 0), 0.5f);
        Assert.Equal(new Vector3(0, 8 + 1, 0), f3);
        var f4 = pid.ComputeRequiredForce(Vector3.Zero, new Vector3(0, 3, 0), 0.5f);
        // error (0, 3, 0); integral (0, 3.5, 0); derivative (0, −2, 0)
        Assert.Equal(new Vector3(0, 6 + 1.75f - 0.2f, 0), f4);
    }

    [Fact]
    public void AFollowerSwitchedBackOnAfterAKnockBackTakesNoJolt()
    {
        using var host = TestHost.Create();
        Physics.Gravity = Vector3.Zero;
        var target = new SceneObject("Target");
        var body = new SceneObject("Body");
        var rb = body.AddComponent<Rigidbody>();
        rb.Mass = 2;
        body.AddComponent<SphereCollider>().Radius = 0.2f;
        var follower = body.AddComponent<PidSphere>();
        RobotArenaFields.Set(follower, "gains", new Gains(40f, 0f, 12f));
        RobotArenaFields.Set(follower, "targets", new List<Transform?> { target.Transform });
        follower.ChangeTarget(); // Awake ran before the fixture set the targets
        host.StepSeconds(1);

        // Knocked back while the follower is off, as a hit does.
        follower.Enabled = false;
        rb.Velocity = new Vector3(0, 0, -3);
        host.StepSeconds(0.3, 0.02);
        var error = target.Transform.Position - body.Transform.Position;
        Assert.True(error.Length() > 0.5f, $"error {error}");

        follower.Enabled = true;
        var before = rb.Velocity;
        host.StepSeconds(0.02, 0.02); // one physics step
        // Only the proportional pull: 40 N/m × error ÷ 2 kg × 0.02 s (≈ 0.36 m/s here); a stale derivative adds metres per second.
        float bound = 40f * error.Length() / 2f * 0.02f * 1.1f;
        Assert.InRange((rb.Velocity - before).Length(), 0f, bound);
    }

    [Fact]
    public void TheFollowerDrivesItsBodyToTheTargetAndStepsThroughTargets()
    {
        using var host = TestHost.Create();
        Physics.Gravity = Vector3.Zero;
        var a = new SceneObject("A");
        a.Transform.Position = new Vector3(2, 0, 0);
        var b = new SceneObject("B");
        b.Transform.Position = new Vector3(0, 0, -3);
        var body = new SceneObject("Body");
        body.Transform.Position = Vector3.Zero;
        var rb = body.AddComponent<Rigidbody>();
        rb.Mass = 2;
        body.AddComponent<SphereCollider>().Radius = 0.2f;
        var follower = body.AddComponent<PidSphere>();
        RobotArenaFields.Set(follower, "gains", new Gains(40f, 0f, 12f));
        RobotArenaFields.Set(follower, "targets", new List<Transform?> { a.Transform, b.Transform });
        host.Step();
        // Awake ran before the targets were set in this fixture; ChangeTarget twice wraps back to the first.
        follower.ChangeTarget();
        Assert.Same(b.Transform, follower.Target);
        follower.ChangeTarget();
        Assert.Same(a.Transform, follower.Target);

        host.StepSeconds(4);
        Assert.True(Vector3.Distance(body.Transform.Position, a.Transform.Position) < 0.05f, $"at {body.Transform.Position}");

        follower.ChangeTarget();
        host.StepSeconds(4);
        Assert.True(Vector3.Distance(body.Transform.Position, b.Transform.Position) < 0.05f, $"at {body.Transform.Position}");

        follower.Enabled = false; // switched off: no more force
        var v = rb.Velocity;
        host.StepSeconds(0.5);
        Assert.Equal(v, rb.Velocity);
    }
}

internal static class RobotArenaFields
{
    public static void Set(object target, string field, object? value) => Game.Tests.Robots.RobotArena.Set(target, field, value);
}
