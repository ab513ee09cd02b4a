/*
 * Drives tweens through a headless host and checks their timing, end values, loops, errors and
 * cleanup. Tests create tweens and then step frames of known length; many call Step(0) first,
 * which starts the tweens at time 0 so that the later steps count in full. The two nested
 * behaviours record from inside the frame what a test cannot see between steps: the frame in which
 * something ended, and the value before and after the tweens ran.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTests : IDisposable
{
    private readonly TweenFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_tween_made_between_frames_counts_from_the_last_frame_and_reads_its_start_value_at_its_first_update()
    {
        float v = 1f;
        var t = Tween.To(() => v, x => v = x, 5f, 1f).SetEase(Ease.Linear);
        v = 3f; // changed after creation, before the first update: this is the start
        Assert.False(t.IsStarted);
        // There is no Step(0) here: counting from the last frame puts the first update at 0.5 s.
        // The start read there is 3, so v = 3 + 2 × 0.5 = 4; a start read at creation, 1, would
        // give 3.
        _f.Step(0.5);
        Assert.True(t.IsStarted);
        Assert.Equal(4f, v, 5);
        _f.Step(0.5);
        Assert.Equal(5f, v);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_tween_made_in_an_update_starts_at_zero_there_and_ends_in_the_frame_its_wait_twin_resumes()
    {
        var maker = _f.NewObject("Maker").AddComponent<TweenMaker>();
        _f.Step(1.0 / 60.0);
        maker.Go = true;
        _f.Step(1.0 / 60.0);
        Assert.Equal(0f, maker.Value); // started at time 0 in the frame that made it
        int made = _f.Host.Time.FrameCount;
        // The limit of 30 frames ends the loop if a callback never comes; its frame number then
        // stays -1 and an assertion fails.
        for (int i = 0; i < 30 && (maker.TweenDoneFrame < 0 || maker.WaitDoneFrame < 0); i++) _f.Step(1.0 / 60.0);
        Assert.Equal(made + 12, maker.TweenDoneFrame); // 0.2 s at 60 frames a second
        Assert.Equal(maker.WaitDoneFrame, maker.TweenDoneFrame);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        float v = 0f;
        var t = Tween.To(() => v, x => v = x, 1f, 1f);
        Assert.Equal(Ease.OutQuad, t.Ease);
        Assert.Equal(Tween.DefaultEase, t.Ease);
        _f.Step(0); // a frame of no length starts it at time 0
        // OutQuad is 1 − (1 − t)², so a quarter of the way gives 1 − 0.75² = 0.4375, where Linear
        // would give 0.25.
        _f.Step(0.25);
        Assert.Equal(0.4375f, v, 5);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale_while_scaled_ones_slow()
    {
        float scaled = 0f, unscaled = 0f;
        Tween.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        _f.Step(0); // a frame of no length starts it at time 0
        _f.Host.Time.TimeScale = 0.3f;
        // In game time these frames add up to 0.5 × 0.3 = 0.15 s.
        for (int i = 0; i < 30; i++) _f.Step(1.0 / 60.0); // 0.5 s of real time
        Assert.Equal(0.5f, unscaled, 4);
        Assert.Equal(0.15f, scaled, 4);
        _f.Host.Time.TimeScale = 0f;
        _f.Step(0.25);
        Assert.Equal(0.75f, unscaled, 4);
        Assert.Equal(0.15f, scaled, 4);
    }

    [Fact]
    public void Tweens_update_after_Update_and_before_LateUpdate()
    {
        var o = _f.NewObject();
        var probe = o.AddComponent<OrderProbe>();
        // A duration of 0 jumps to the end in the first update, so a single frame shows both
        // sides: Update reads 0 before the tweens run, LateUpdate reads 10 after them.
        Tween.To(() => probe.Seen, x => probe.Seen = x, 10f, 0f);
        _f.Step(0); // a frame of no length starts it at time 0
        Assert.Equal(0f, probe.InUpdate);
        Assert.Equal(10f, probe.InLateUpdate);
    }

    [Fact]
    public void Transform_shortcuts_move_position_local_position_and_scale()
    {
        var parent = _f.NewObject("Parent", new Vector3(10, 0, 0));
        var child = _f.NewObject("Child");
        // Without keeping the world pose the child sits at local 0, world (10, 0, 0).
        // TweenPosition works in world space: halfway to (12, 2, 0) is (11, 1, 0), which is (1, 1,
        // 0) under the parent.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.TweenPosition(new Vector3(12, 2, 0), 1f).SetEase(Ease.Linear);
        var other = _f.NewObject("Other", new Vector3(1, 1, 1));
        other.Transform.TweenLocalPosition(new Vector3(3, 1, 1), 1f).SetEase(Ease.Linear);
        other.Transform.TweenLocalScale(new Vector3(2, 2, 2), 1f).SetEase(Ease.Linear);
        _f.Step(0); // a frame of no length starts it at time 0
        _f.Step(0.5);
        AssertClose(new Vector3(11, 1, 0), child.Transform.Position);
        AssertClose(new Vector3(1, 1, 0), child.Transform.LocalPosition);
        AssertClose(new Vector3(2, 1, 1), other.Transform.LocalPosition);
        AssertClose(new Vector3(1.5f), other.Transform.LocalScale);
        _f.Step(0.5);
        Assert.Equal(new Vector3(3, 1, 1), other.Transform.LocalPosition);
    }

    [Fact]
    public void Vector2_tweens_reach_the_end_exactly_and_loop_restarting()
    {
        var p = new Vector2(0, 0);
        var t = Tween.To(() => p, v => p = v, new Vector2(4, 8), 1.8f).SetEase(Ease.InOutQuad).SetLoops(-1);
        _f.Step(0); // a frame of no length starts it at time 0
        for (int i = 0; i < 6; i++) _f.Step(0.3); // one loop: back at the start
        AssertClose(Vector3.Zero, new Vector3(p, 0));
        _f.Step(0.3);
        _f.Step(0.3);
        _f.Step(0.3); // half of loop 2
        // 0.9 of 1.8 s is the midpoint, where InOutQuad gives one half: (2, 4).
        AssertClose(new Vector3(2, 4, 0), new Vector3(p, 0));
        Assert.Equal(0.5f, t.ElapsedPercentage, 4);
    }

    [Fact]
    public void Yoyo_loops_play_back_to_the_start()
    {
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        _f.Step(0); // a frame of no length starts it at time 0
        for (int i = 0; i < 5; i++) _f.Step(0.3); // 1.5 s: half way back
        Assert.Equal(0.5f, v, 4);
        // These two steps reach 2.1 s, past both loops. An even number of yoyo loops ends at the
        // start value, so v finishes at 0 and not at 1.
        _f.Step(0.3);
        _f.Step(0.3);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void Destroying_a_target_kills_its_tweens_and_the_sequences_holding_them()
    {
        var o = _f.NewObject("Mover");
        var alone = o.Transform.TweenLocalPosition(new Vector3(5, 0, 0), 1f);
        int completions = 0;
        // The sequence is given no target of its own; it must end because the tween inside it
        // scales o. Ending this way is a kill, so OnComplete does not run.
        var holder = new Sequence().Append(o.Transform.PunchScale(Vector3.One, 1f)).OnComplete(() => completions++);
        float free = 0f;
        var unrelated = Tween.To(() => free, x => free = x, 1f, 1f);
        _f.Step(0); // a frame of no length starts it at time 0
        _f.Step(0.2);
        _f.Host.Scene.Destroy(o);
        _f.Step(0.1); // the destroy happens at the end of this frame
        Assert.False(alone.IsActive);
        Assert.False(holder.IsActive);
        Assert.Equal(0, completions);
        Assert.True(unrelated.IsActive);
        Assert.Equal(1, _f.Host.GetOrAddSystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_kills_only_its_own_tween()
    {
        var errors = new List<LogMessage>();
        _f.Host.Log.MessageReceived += errors.Add;
        float a = 0f, b = 0f;
        // This tween is made first; good reaching 0.5 shows that the updates go on after the
        // exception. One message is expected from two steps, since a killed tween is not updated
        // again.
        var bad = Tween.To(() => a, x => a = x, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        var good = Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear);
        _f.Step(0); // a frame of no length starts it at time 0
        _f.Step(0.5);
        Assert.False(bad.IsActive);
        Assert.True(good.IsActive);
        Assert.Equal(0.5f, b, 4);
        Assert.Single(errors, e => e.Text.Contains("boom"));
    }

    [Fact]
    public void Bad_arguments_are_rejected_with_their_names()
    {
        float v = 0f;
        Assert.Equal("duration", Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(() => v, x => v = x, 1f, -1f)).ParamName);
        Assert.Equal("getter", Assert.Throws<ArgumentNullException>(() => Tween.To((Func<float>)null!, x => v = x, 1f, 1f)).ParamName);
        Assert.Equal("loops", Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(() => v, x => v = x, 1f, 1f).SetLoops(0)).ParamName);
        Assert.Equal("elasticity", Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Punch(() => Vector3.Zero, _ => { }, Vector3.One, 1f, 5, 1.5f)).ParamName);
        Assert.Equal("randomness", Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Shake(() => Vector3.Zero, _ => { }, 1f, Vector3.One, 5, 200f)).ParamName);
        var started = Tween.To(() => v, x => v = x, 1f, 1f);
        _f.Step(0); // a frame of no length starts it at time 0
        Assert.Contains("before it starts", Assert.Throws<InvalidOperationException>(() => started.SetLoops(2)).Message);
    }

    [Fact]
    public void Without_a_running_host_creating_a_tween_says_so()
    {
        float v = 0f;
        Exception? caught = null;
        // The test's host is not visible from a new thread, so creating a tween there fails. The
        // exception is caught inside, as one left unhandled on a plain thread would end the
        // process, and Join makes sure it is stored before it is read.
        var thread = new Thread(() =>
        {
            try
            {
                Tween.To(() => v, x => v = x, 1f, 1f);
            }
            catch (Exception e)
            {
                caught = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Contains("No engine host", Assert.IsType<InvalidOperationException>(caught).Message);
    }

    [Fact]
    public void A_running_sequence_of_tweens_allocates_nothing_per_update()
    {
        float v = 0f;
        var s = new Sequence().SetLoops(-1);
        for (int i = 0; i < 10; i++)
        {
            s.Insert(i * 0.1f, Tween.To(() => v, x => v = x, i, 0.5f));
            // Leaves v as it is, but makes the updates call callbacks as well as setters, so that
            // both are measured.
            s.InsertCallback(i * 0.1f, () => v += 0f);
        }
        var system = _f.Host.GetOrAddSystem<TweenSystem>();
        // Calling the system directly keeps the rest of the host's frame out of the measurement. A
        // loop lasts 0.9 + 0.5 = 1.4 s and 200 updates are 3.33 s, so the warm-up runs into loop
        // 3.
        for (int i = 0; i < 200; i++) system.Update(1.0 / 60.0, 1.0 / 60.0); // warm up, through several loops
        // The runtime's tiered compiler allocates now and then on the thread while it swaps in recompiled hot
        // methods, once per method; an allocation of the updates themselves shows in every window of 600.
        var windows = new List<long>();
        // Up to four windows run, stopping at the first with 0 bytes; the test needs one such
        // window to pass.
        for (int w = 0; w < 4 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) system.Update(1.0 / 60.0, 1.0 / 60.0);
            // The difference is computed before Add is called, so growth of the list falls outside
            // the window.
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, $"bytes allocated in each window of 600 updates: {string.Join(", ", windows)}");
        Assert.True(s.IsActive);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Makes a tween and a coroutine wait of the same 0.2 s in one Update, once Go is set, and
    /// records the frame in which each ends. A frame number of -1 means not yet, and Go is cleared
    /// first so that later updates make no second pair.
    /// </summary>
    private sealed class TweenMaker : Behaviour
    {
        public bool Go;
        public float Value = -1f;
        public int TweenDoneFrame = -1;
        public int WaitDoneFrame = -1;

        protected internal override void Update()
        {
            if (!Go) return;
            Go = false;
            // Replaces the -1, so a Value of 0 after the frame means the tween took its first
            // update at time 0; one that had already advanced by a frame would be above 0.
            Value = 0f;
            Tween.To(() => Value, x => Value = x, 1f, 0.2f).OnComplete(() => TweenDoneFrame = Time.FrameCount);
            StartTask(WaitTwin());
        }

        private System.Collections.IEnumerator WaitTwin()
        {
            yield return Wait.Seconds(0.2f);
            WaitDoneFrame = Time.FrameCount;
        }
    }

    /// <summary>
    /// Copies Seen on both sides of the tween updates. Starting at -1 keeps a method that never ran
    /// from passing for one that read 0.
    /// </summary>
    private sealed class OrderProbe : Behaviour
    {
        public float Seen;
        public float InUpdate = -1f;
        public float InLateUpdate = -1f;

        protected internal override void Update() => InUpdate = Seen;

        protected internal override void LateUpdate() => InLateUpdate = Seen;
    }
}
