/*
 * Drives a headless host one frame at a time and checks which Behaviour callbacks run, in which
 * order, and when scene objects wake, start, sleep and go away. Recorder writes "name.callback"
 * lines to a list shared through a static field, and each test that reads the list calls NewLog
 * before it adds a Recorder. The tests then step the host, compare the whole list and clear it
 * between phases, so an extra callback fails a test just as a missing one does. Timing tests
 * choose step lengths that make the number of fixed steps predictable.
 */
namespace Engine.Tests.SceneGraph;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// The list is picked up when the component is constructed, so a later NewLog does not
        /// redirect recorders that already exist.
        /// </summary>
        public List<string> Log = Shared;
        /// <summary>
        /// One list per thread keeps tests that run in parallel on other threads from mixing their
        /// lines. It starts as null on each thread, and Shared fills it on first use.
        /// </summary>
        [ThreadStatic] public static List<string>? SharedLog;
        private static List<string> Shared => SharedLog ??= new();
        public Action<Recorder>? OnUpdate;
        protected internal override void Awake() => Log.Add($"{Name}.Awake");
        protected internal override void OnEnable() => Log.Add($"{Name}.OnEnable");
        protected internal override void Start() => Log.Add($"{Name}.Start");
        protected internal override void FixedUpdate() => Log.Add($"{Name}.FixedUpdate");
        /// <summary>
        /// The line is logged before the hook runs, so whatever the hook causes shows up after
        /// "Update" in the list.
        /// </summary>
        protected internal override void Update() { Log.Add($"{Name}.Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Log.Add($"{Name}.LateUpdate");
        protected internal override void OnDisable() => Log.Add($"{Name}.OnDisable");
        protected internal override void OnDestroy() => Log.Add($"{Name}.OnDestroy");
    }

    private static List<string> NewLog()
    {
        // A new list replaces the old one instead of being cleared, so recorders of an earlier
        // test on this thread keep writing to their own list.
        Recorder.SharedLog = new List<string>();
        return Recorder.SharedLog;
    }

    [Fact]
    public void Callbacks_run_in_frame_order()
    {
        using var host = TestHost.Create();
        var log = NewLog();
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(["a.Awake", "a.OnEnable"], log);
        log.Clear();
        // 0.02 s is exactly one fixed step, so a single FixedUpdate is expected between Start and
        // Update.
        host.Step(0.02);
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], log);
        log.Clear();
        host.Scene.Destroy(o);
        // A step of zero length owes no fixed step. Destroy only marks the object, which still
        // gets Update and LateUpdate before it is torn down.
        host.Step(0.0);
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], log);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Objects_created_during_update_start_next_frame_and_destroyed_ones_finish_the_frame()
    {
        using var host = TestHost.Create();
        var log = NewLog();
        var spawner = new SceneObject("spawner").AddComponent<Recorder>();
        var victim = new SceneObject("victim").AddComponent<Recorder>();
        // This frame uses up both Start calls, so the log below holds only what an ordinary frame
        // does.
        host.Step(0);
        log.Clear();

        spawner.OnUpdate = r =>
        {
            // Clearing the hook first makes it run once; otherwise the second frame would spawn
            // another child.
            r.OnUpdate = null;
            new SceneObject("child").AddComponent<Recorder>();
            r.SceneObject.Scene!.Destroy(victim.SceneObject);
        };
        host.Step(0);
        Assert.Equal(["spawner.Update", "child.Awake", "child.OnEnable", "victim.Update", "spawner.LateUpdate", "victim.LateUpdate",
            "victim.OnDisable", "victim.OnDestroy"], log);
        log.Clear();
        host.Step(0);
        // Pending Start calls run ahead of the Update pass, so the newest object's Start still
        // comes first.
        Assert.Equal(["child.Start", "spawner.Update", "child.Update", "spawner.LateUpdate", "child.LateUpdate"], log);
    }

    [Fact]
    public void Inactive_objects_wake_when_activated_and_sleep_when_deactivated()
    {
        using var host = TestHost.Create();
        var log = NewLog();
        var parent = new SceneObject("parent");
        // The parent is inactive before the component is added, which is what holds back Awake.
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        host.Step(0);
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Checked before any step, because SetActive itself runs the callbacks.
        Assert.Equal(["child.Awake", "child.OnEnable"], log);
        host.Step(0);
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.Update", "child.LateUpdate"], log);
        log.Clear();

        parent.SetActive(false);
        host.Step(0);
        Assert.Equal(["child.OnDisable"], log);
        // The child's own flag stays true; only the combined state up the hierarchy changed.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void A_disabled_behaviour_starts_only_once_it_is_enabled()
    {
        using var host = TestHost.Create();
        var log = NewLog();
        var r = new SceneObject("r").AddComponent<Recorder>();
        // OnEnable already ran in AddComponent, so disabling adds OnDisable, and Start stays
        // pending until the behaviour is enabled again.
        r.Enabled = false;
        host.Step(0);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable"], log);
        log.Clear();
        r.Enabled = true;
        host.Step(0);
        Assert.Equal(["r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], log);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var host = TestHost.Create();
        var log = NewLog();
        var messages = new List<LogMessage>();
        host.Log.MessageReceived += messages.Add;
        // The throwing object comes first, so "good" gets its callbacks only if the exception
        // stays inside the failing one.
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Recorder>();
        host.Step(0);
        Assert.Contains("good.LateUpdate", log);
        var m = Assert.Single(messages);
        Assert.Equal(LogType.Exception, m.Type);
        Assert.Equal("InvalidOperationException: boom", m.Text);
        Assert.Contains(nameof(Thrower), m.StackTrace);
    }

    [Fact]
    public void Fixed_steps_run_as_often_as_scaled_time_owes_and_stop_at_time_scale_zero()
    {
        using var host = TestHost.Create();
        var log = NewLog();
        new SceneObject("f").AddComponent<Recorder>();
        host.Step(0);
        log.Clear();
        host.StepSeconds(1.0, 0.01); // 100 frames of 10 ms at a 20 ms step
        Assert.Equal(50, log.Count(l => l == "f.FixedUpdate"));
        log.Clear();
        host.Time.TimeScale = 0f;
        host.StepSeconds(0.5, 0.01);
        Assert.DoesNotContain("f.FixedUpdate", log);
        Assert.Equal(0f, host.Time.DeltaTime);
        host.Time.TimeScale = 1f;
        log.Clear();
        host.Step(10.0); // a long stall is capped by the maximum delta time and the step cap
        // Uncapped, 10 s at 20 ms would owe 500 steps.
        Assert.InRange(log.Count(l => l == "f.FixedUpdate"), 1, host.Time.MaximumFixedStepsPerFrame);
        Assert.Equal(host.Time.MaximumDeltaTime, host.Time.DeltaTime, 5);
    }

    [Fact]
    public void Delayed_destroys_wait_for_game_time()
    {
        using var host = TestHost.Create();
        var o = new SceneObject("later");
        host.Scene.Destroy(o, 0.5f);
        // Nine frames reach 0.45 s and two more reach 0.55 s, so the checks lie on both sides of
        // 0.5 s and do not depend on rounding at the limit.
        host.StepSeconds(0.45, 0.05);
        Assert.False(o.IsDestroyed);
        host.StepSeconds(0.1, 0.05);
        Assert.True(o.IsDestroyed);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void Component_lookups_honour_inactive_objects()
    {
        using var host = TestHost.Create();
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Recorder>());
        Assert.Single(root.GetComponentsInChildren<Recorder>(true));
        // Root is the top of the hierarchy, so this holds whether the lookup returns the object's
        // own transform or its parent's.
        Assert.Same(root.Transform, hidden.GetComponentInParent<Transform>(true)!.Root);
    }
}
