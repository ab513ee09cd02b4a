/*
 * Pins down the order of behaviour callbacks within a frame and how task waits react to the time
 * scale. Both tests drive a host by hand with chosen time steps and compare a log of what ran with
 * the expected list.
 */
using System.Collections;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static because Awake already runs inside AddComponent, before a test could hand the
        /// instance a list.
        /// </summary>
        public static List<string> Log = new();
        protected internal override void Awake() => Log.Add($"{Name}.Awake");
        protected internal override void OnEnable() => Log.Add($"{Name}.OnEnable");
        protected internal override void Start() => Log.Add($"{Name}.Start");
        protected internal override void FixedUpdate() => Log.Add($"{Name}.FixedUpdate");
        protected internal override void Update() => Log.Add($"{Name}.Update");
        protected internal override void LateUpdate() => Log.Add($"{Name}.LateUpdate");
        protected internal override void OnDisable() => Log.Add($"{Name}.OnDisable");
        protected internal override void OnDestroy() => Log.Add($"{Name}.OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_frame_order()
    {
        using var host = TestHost.Create();
        var log = new List<string>();
        Recorder.Log = log;
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], log);
        log.Clear();
        // Start waits for the first step and comes before FixedUpdate. The 0.02 s step yields
        // exactly one FixedUpdate.
        host.Step(0.02);
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], log);
        log.Clear();
        // Destruction is deferred: the object still gets Update and LateUpdate in the next step,
        // then the teardown calls. A step of zero length brings no FixedUpdate.
        host.Scene.Destroy(o);
        host.Step(0.0);
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], log);
        Assert.True(o.IsDestroyed);
    }

    private sealed class Tasker : Behaviour
    {
        public readonly List<string> Log = new();

        public IEnumerator Routine()
        {
            Log.Add("first");
            yield return Wait.Seconds(0.5f);
            Log.Add("game");
            yield return Wait.RealSeconds(0.5f);
            Log.Add("real");
        }
    }

    [Fact]
    public void Game_time_waits_slow_down_under_time_scale_while_real_time_waits_do_not()
    {
        using var host = TestHost.Create();
        var t = new SceneObject("t").AddComponent<Tasker>();
        host.Time.TimeScale = 0.5f;
        t.StartTask(t.Routine());
        // StartTask runs the routine up to its first yield at once, without a step.
        Assert.Equal(["first"], t.Log);
        // Half a second at scale 0.5 is 0.25 s of game time, so the wait ends only after the
        // second call, at 0.5 s. The real-time wait then needs just one call.
        host.StepSeconds(0.5, 0.1);
        Assert.Equal(["first"], t.Log);
        host.StepSeconds(0.5, 0.1);
        Assert.Equal(["first", "game"], t.Log);
        host.StepSeconds(0.5, 0.1);
        Assert.Equal(["first", "game", "real"], t.Log);
    }
}
