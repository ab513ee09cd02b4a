using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Destroyed bodies are let go whether or not fixed steps run (paused game, zero-length frames).</summary>
public class ReleaseTests
{
    /// <summary>A body with a solid and a trigger box, made and destroyed without a fixed step in between.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeAndDestroy(EngineHost host, double frameSeconds)
    {
        var obj = new SceneObject("body");
        obj.AddComponent<Rigidbody>();
        var part = new SceneObject("part");
        part.Transform.SetParent(obj.Transform, false);
        part.AddComponent<BoxCollider>().Size = Vector3.One;
        var sensor = new SceneObject("sensor");
        sensor.Transform.SetParent(obj.Transform, false);
        sensor.AddComponent<BoxCollider>().IsTrigger = true;
        host.Step(frameSeconds);
        host.Scene.Destroy(obj);
        host.Step(frameSeconds);
        return new WeakReference(part);
    }

    private static Rigidbody Faller(Vector3 at)
    {
        var obj = new SceneObject("faller");
        obj.Transform.Position = at;
        var rb = obj.AddComponent<Rigidbody>();
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        return rb;
    }

    [Theory]
    [InlineData(0.0, 1f)]          // zero-length frames, as a benchmark steps
    [InlineData(1.0 / 60.0, 0f)]   // the game paused by a time scale of 0
    public void Bodies_destroyed_while_no_fixed_step_runs_are_released_and_the_rest_still_simulates(double frameSeconds, float timeScale)
    {
        using var host = TestHost.Create();
        var world = host.GetOrAddSystem<PhysicsWorld>();
        host.Time.TimeScale = timeScale;
        // One body that stays, registered in the same frames as the destroyed ones.
        var stays = Faller(new Vector3(0, 5, 0));
        var released = new List<WeakReference>();
        for (int i = 0; i < 50; i++) released.Add(MakeAndDestroy(host, frameSeconds));

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(released, w => Assert.False(w.IsAlive));

        // Time runs again: the body that stayed falls under gravity, and only it is in the world.
        host.Time.TimeScale = 1f;
        host.StepSeconds(0.5);
        Assert.Equal(1, world.BodyCount);
        Assert.InRange(stays.Transform.Position.Y, 3.5f, 4.2f); // 5 − ½·9.81·0.5² ≈ 3.77 (steps of 0.02 s)
    }
}
