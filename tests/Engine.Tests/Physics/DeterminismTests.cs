using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>A busy scene: a floor, a robot, a tumbling stack of crates, a capsule and a ball thrown into them.</summary>
    private static List<Transform> BuildScene()
    {
        var moving = new List<Transform>();
        PhysicsScenes.Floor();
        moving.Add(PhysicsScenes.Robot(new Vector3(2, 0, 0), 60).Transform);
        for (int i = 0; i < 12; i++)
        {
            var crate = PhysicsScenes.DynamicBox(new Vector3(-2 + (i % 3) * 0.55f, 0.5f + (i / 3) * 1.02f, (i % 2) * 0.1f), new Vector3(0.5f, 1f, 0.5f));
            crate.Transform.Rotation = MathX.Euler(0, i * 17, 0);
            moving.Add(crate.Transform);
        }
        var pill = new SceneObject("Pill");
        pill.Transform.Position = new Vector3(0, 4, 1);
        var capsule = pill.AddComponent<CapsuleCollider>();
        capsule.Direction = 2;
        var pillBody = pill.AddComponent<Rigidbody>();
        pillBody.AngularVelocity = new Vector3(1, 2, 0);
        moving.Add(pill.Transform);

        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(-6, 1.5f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.Mass = 5f;
        ballBody.Velocity = new Vector3(9, 2, 0.3f);
        moving.Add(ball.Transform);
        return moving;
    }

    private static (Vector3, Quaternion)[] Run(int steps, bool multithreaded = false)
    {
        using var host = TestHost.Create();
        Engine.Physics.Physics.Multithreaded = multithreaded;
        var moving = BuildScene();
        host.StepPhysics(steps);
        return moving.Select(t => (t.Position, t.Rotation)).ToArray();
    }

    [Fact]
    public void The_same_scene_stepped_twice_gives_identical_poses_after_1000_steps()
    {
        var first = Run(1000);
        var second = Run(1000);
        Assert.Equal(first, second);
        // Something did move, or the comparison proves nothing.
        Assert.NotEqual(new Vector3(-6, 1.5f, 0), first[^1].Item1);
    }

    [Fact]
    public void Multithreaded_stepping_simulates_the_scene_too_though_not_bit_for_bit()
    {
        // Jitter2's parallel solver orders its work differently, so only single-threaded runs are reproducible.
        var single = Run(300);
        var parallel = Run(300, multithreaded: true);
        Assert.All(parallel, pose => Assert.True(pose.Item1.Y > -0.05f, $"fell through the floor: {pose.Item1}"));
        RigidbodyTests.AssertNear(single[0].Item1, parallel[0].Item1, 0.05f); // the robot just stands
    }

    [Fact]
    public void Runs_on_two_threads_at_once_agree_with_each_other()
    {
        // Jitter2 hands out body and shape ids process-wide; interleaved runs get different ids and must not care.
        var runs = new (Vector3, Quaternion)[2][];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() => runs[i] = Run(400))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(runs[0], runs[1]);
    }
}
