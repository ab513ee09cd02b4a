/*
 * Plays sequences of tweens on a headless host, one frame of chosen length at a time, and checks
 * the values and callbacks that come out. The tweens write to two shared fields, _x and _y, and
 * Note records both in the fixture's log, so one list comparison proves the order of the callbacks
 * and the values they saw. A sequence has to be built before its first update, because that update
 * starts it and later building calls throw. Tests therefore build first, often call Step(0) to
 * start at time 0, and then step by known amounts.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test begins with its own host,
    /// an empty log and both fields at 0.
    /// </summary>
    private readonly TweenFixture _f = new();
    private float _x;
    private float _y;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Linear replaces the default ease, so a value can be worked out by hand: from 0 to 10 over 1
    /// s it is 2.5 at 0.25 s.
    /// </summary>
    private Tweener TweenX(float end, float duration) => Tween.To(() => _x, v => _x = v, end, duration).SetEase(Ease.Linear);

    private Tweener TweenY(float end, float duration) => Tween.To(() => _y, v => _y = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Reads the fields when the callback runs, not when it is added. Two decimals hide float
    /// rounding: 2.4000001 is logged as 2.4.
    /// </summary>
    private void Note(string what) => _f.Log.Add($"{what} x={_x:0.##} y={_y:0.##}");

    [Fact]
    public void Inserts_intervals_and_callbacks_play_at_their_times_in_order()
    {
        var s = new Sequence();
        s.Append(TweenX(10f, 1f)); //                     0 .. 1
        s.AppendInterval(0.5f); //                        1 .. 1.5
        s.AppendCallback(() => Note("end")); //           1.5
        s.Insert(0.25f, TweenY(4f, 0.5f)); //             0.25 .. 0.75
        s.InsertCallback(0.5f, () => Note("B"));
        s.InsertCallback(0.5f, () => Note("C")); //       same time: after B
        s.InsertCallback(0f, () => Note("start"));
        s.OnComplete(() => Note("done"));
        Assert.Equal(1.5f, s.Duration);

        _f.Step(0); // a frame of no length starts it at time 0
        Assert.Equal(["start x=0 y=0"], _f.Log);
        // At 0.5 s the y tween has run for 0.25 of its 0.5 s, giving 4 × 0.5 = 2.
        _f.Step(0.5);
        Assert.Equal(5f, _x, 4);
        Assert.Equal(2f, _y, 4);
        Assert.Equal(["start x=0 y=0", "B x=5 y=2", "C x=5 y=2"], _f.Log);
        _f.Step(0.25);
        Assert.Equal(7.5f, _x, 4);
        Assert.Equal(4f, _y);
        _f.Step(0.25);
        Assert.Equal(10f, _x);
        _f.Step(0.3); // inside the interval: nothing new
        Assert.Equal(3, _f.Log.Count);
        Assert.True(s.IsActive);
        _f.Step(0.25);
        Assert.Equal(["start x=0 y=0", "B x=5 y=2", "C x=5 y=2", "end x=10 y=4", "done x=10 y=4"], _f.Log);
        Assert.False(s.IsActive);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void One_large_frame_runs_every_crossed_callback_once_in_time_order_with_the_values_of_its_time()
    {
        var s = new Sequence().SetUpdate(true);
        s.Append(TweenX(10f, 1f));
        s.InsertCallback(0.6f, () => Note("c0.6"));
        s.InsertCallback(0.2f, () => Note("c0.2"));
        s.Insert(0.3f, TweenY(1f, 0.1f));
        s.InsertCallback(0.4f, () => Note("c0.4"));
        s.AppendCallback(() => Note("c1"));
        s.OnComplete(() => Note("done"));

        _f.Step(0); // a frame of no length starts it at time 0
        _f.Step(0.7); // real time: not capped like game time
        // The frame lands at 0.7, yet each entry holds x = 10 × its own callback time, so the
        // tweens must be moved to that time before the callback runs. y goes from 0 to 1 between
        // 0.3 and 0.4, which is why c0.2 sees 0 and c0.4 already sees 1.
        Assert.Equal(["c0.2 x=2 y=0", "c0.4 x=4 y=1", "c0.6 x=6 y=1"], _f.Log);
        _f.Step(0.7);
        Assert.Equal(["c0.2 x=2 y=0", "c0.4 x=4 y=1", "c0.6 x=6 y=1", "c1 x=10 y=1", "done x=10 y=1"], _f.Log);
        _f.Step(0.7);
        Assert.Equal(5, _f.Log.Count);
    }

    [Fact]
    public void A_callback_exactly_on_a_frame_boundary_runs_in_that_frame()
    {
        var s = new Sequence();
        s.InsertCallback(0.25f, () => Note("hit"));
        s.AppendInterval(0.5f);
        _f.Step(0); // a frame of no length starts it at time 0
        for (int i = 0; i < 14; i++) _f.Step(1.0 / 60.0); // 14/60 s: not yet 0.25
        Assert.Empty(_f.Log);
        _f.Step(1.0 / 60.0); // 15/60 s = 0.25 s, up to rounding of the summed steps
        Assert.Single(_f.Log);
    }

    [Fact]
    public void Loops_restart_from_the_captured_start_and_elapsed_percentage_counts_every_loop()
    {
        var s = new Sequence();
        s.Append(TweenX(10f, 1f));
        s.InsertCallback(0.5f, () => Note("half"));
        s.SetLoops(3);
        // Set after building but before the first update, where the tween reads its start: each
        // loop then runs from 2 to 10.
        _x = 2f;
        _f.Step(0); // a frame of no length starts it at time 0
        Assert.Equal(0f, s.ElapsedPercentage);
        _f.Step(0.25);
        Assert.Equal(0.25f / 3f, s.ElapsedPercentage, 5);
        Assert.Equal(4f, _x, 4);
        _f.Step(0.3);
        _f.Step(0.3);
        _f.Step(0.3); // 1.15 s: loop 2, from x = 2 again
        Assert.Equal(1, s.CompletedLoops);
        // The percentage covers all three loops: 1.15 of 3 s. Loop 2 is 0.15 s in, so x = 2 + 8 ×
        // 0.15 = 3.2.
        Assert.Equal(1.15f / 3f, s.ElapsedPercentage, 4);
        Assert.Equal(2f + 8f * 0.15f, _x, 3);
        Assert.Single(_f.Log); // loop 1's "half" only, so far
        for (int i = 0; i < 7; i++) _f.Step(0.3); // past 3 s
        Assert.Equal(3, _f.Log.Count);
        Assert.Equal(1f, s.ElapsedPercentage);
        Assert.Equal(10f, _x);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_large_frame_across_several_loops_runs_each_loop_s_callbacks()
    {
        var s = new Sequence().SetUpdate(true);
        s.AppendCallback(() => Note("released")); // the looping tap of the tutorial hand
        s.AppendInterval(0.5f);
        s.AppendCallback(() => Note("pressed"));
        s.AppendInterval(0.5f);
        s.SetLoops(-1);
        _f.Step(0); // a frame of no length starts it at time 0
        // One loop lasts 1 s, so up to 2.25 s the callbacks fall at 0, 0.5, 1, 1.5 and 2: five
        // calls, two full loops and a quarter of the third.
        _f.Step(2.25);
        Assert.Equal(["released", "pressed", "released", "pressed", "released"], _f.Log.Select(l => l.Split(' ')[0]));
        Assert.Equal(2, s.CompletedLoops);
        Assert.Equal(0.25f, s.ElapsedPercentage, 4); // endless: the fraction of the current loop
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_loop_boundary_reached_exactly_starts_the_next_loop_in_that_update()
    {
        var s = new Sequence();
        s.AppendCallback(() => Note("released"));
        s.AppendInterval(0.5f);
        s.AppendCallback(() => Note("pressed"));
        s.AppendInterval(0.5f);
        s.SetLoops(-1);
        _f.Step(0); // a frame of no length starts it at time 0
        _f.Step(0.25);
        _f.Step(0.25);
        _f.Step(0.25);
        _f.Step(0.25); // 1.0 s
        Assert.Equal(["released", "pressed", "released"], _f.Log.Select(l => l.Split(' ')[0]));
        // The first callback of loop 2 already ran on the boundary and must not run again here.
        _f.Step(0.25);
        Assert.Equal(3, _f.Log.Count);
    }

    [Fact]
    public void Kill_stops_without_completion_while_Complete_jumps_to_the_end_and_completes()
    {
        var killed = new Sequence().Append(TweenX(10f, 1f)).AppendCallback(() => Note("killed-cb")).OnComplete(() => Note("killed-done"));
        var completed = new Sequence().Append(TweenY(4f, 1f)).AppendCallback(() => Note("completed-cb")).OnComplete(() => Note("completed-done"));
        _f.Step(0); // a frame of no length starts it at time 0
        _f.Step(0.5);
        killed.Kill();
        // Both calls act at once, without a frame. Complete moves y to its end and runs the
        // callback still ahead before the completion; Kill leaves x at 5 and runs neither.
        completed.Complete();
        Assert.Equal(5f, _x, 4);
        Assert.Equal(4f, _y);
        Assert.Equal(["completed-cb x=5 y=4", "completed-done x=5 y=4"], _f.Log);
        Assert.False(killed.IsActive);
        Assert.False(killed.IsComplete);
        Assert.False(completed.IsActive);
        Assert.True(completed.IsComplete);
        _f.Step(1);
        Assert.Equal(5f, _x, 4);
        Assert.Equal(2, _f.Log.Count);
    }

    [Fact]
    public void Complete_without_callbacks_runs_only_the_completion_and_Kill_complete_completes_first()
    {
        var s = new Sequence().Append(TweenX(10f, 1f)).InsertCallback(0.5f, () => Note("mid")).OnComplete(() => Note("done"));
        // No update has run yet, so Complete has to take x all the way from 0 to 10. "mid" is
        // skipped, but OnComplete still runs.
        s.Complete(withCallbacks: false);
        Assert.Equal(["done x=10 y=0"], _f.Log);

        var t = TweenY(3f, 1f).OnComplete(() => Note("y-done"));
        t.Kill(complete: true);
        Assert.Equal("y-done x=10 y=3", _f.Log[^1]);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Complete_of_an_endless_tween_ends_its_current_loop()
    {
        var t = TweenX(10f, 1f).SetLoops(-1).OnComplete(() => Note("done"));
        _f.Step(0); // a frame of no length starts it at time 0
        _f.Step(0.3);
        _f.Step(0.3);
        _f.Step(0.3);
        _f.Step(0.3); // loop 2
        // The clock stands at 1.2 s, 0.2 into loop 2. An endless tween has no last loop to jump
        // to, so the current one is finished and counted, making 2.
        t.Complete();
        Assert.Equal(10f, _x);
        Assert.Equal(["done x=10 y=0"], _f.Log);
        Assert.Equal(2, t.CompletedLoops);
    }

    [Fact]
    public void A_callback_may_kill_or_complete_its_own_sequence()
    {
        Sequence? a = null;
        a = new Sequence().Append(TweenX(10f, 1f))
            .InsertCallback(0.2f, () => a!.Kill())
            .InsertCallback(0.2f, () => Note("after-kill"))
            .OnComplete(() => Note("a-done"));
        Sequence? b = null;
        // Complete is called at 0.2 and runs the later callback with the value of its own time: y
        // = 4 × 0.6 = 2.4. Then y goes to 4 and b-done follows.
        b = new Sequence().Append(TweenY(4f, 1f))
            .InsertCallback(0.2f, () => b!.Complete())
            .InsertCallback(0.6f, () => Note("jumped"))
            .OnComplete(() => Note("b-done"));
        float z = 0f;
        Sequence? c = null;
        c = new Sequence().Append(Tween.To(() => z, v => z = v, 7f, 1f))
            .InsertCallback(0.2f, () => c!.Kill(complete: true))
            .OnComplete(() => Note("c-done"));
        _f.Step(0); // a frame of no length starts it at time 0
        // The frame crosses 0.2, where each sequence is stopped by its own callback. The second
        // callback of a is also at 0.2 and must not run after the kill.
        _f.Step(0.25);
        Assert.Equal(2f, _x, 4); // a stopped where it was when its callback ran, at 0.2
        Assert.Equal(7f, z);
        Assert.Equal(["jumped x=2 y=2.4", "b-done x=2 y=4", "c-done x=2 y=4"], _f.Log);
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        Assert.False(c.IsActive);
    }

    [Fact]
    public void An_empty_sequence_completes_at_its_next_update()
    {
        var s = new Sequence().OnComplete(() => Note("done"));
        Assert.Empty(_f.Log);
        _f.Step(0.01);
        Assert.Equal(["done x=0 y=0"], _f.Log);
        // A duration of 0 leaves nothing to divide by, yet a finished sequence reports 1.
        Assert.Equal(1f, s.ElapsedPercentage);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_callback_only_sequence_runs_its_callback_then_completes_in_one_update()
    {
        new Sequence().InsertCallback(0f, () => Note("spring")).OnComplete(() => Note("done"));
        _f.Step(0.01);
        Assert.Equal(["spring x=0 y=0", "done x=0 y=0"], _f.Log);
    }

    [Fact]
    public void Join_places_with_the_last_tween_and_nested_sequences_start_when_reached()
    {
        // The shape of a joint's rotate-with-bounce: approach, callback, punch; placed into an outer sequence.
        var bounce = new Sequence()
            .Append(TweenX(10f, 0.1f).SetEase(Ease.OutCirc))
            .AppendCallback(() => Note("spring"))
            .Append(Tween.Punch(() => new Vector3(_x, 0, 0), v => _x = v.X, new Vector3(2f, 0, 0), 0.3f, 20, 1f));
        // Join gives its tween the start time of the tween before it, 0. The bounce lasts 0.1 +
        // 0.3 and starts at 0.2, so the outer sequence ends at 0.6 and "spring" falls at 0.3.
        var outer = new Sequence().Append(TweenY(1f, 0.2f)).Join(Tween.To(() => 0f, _ => Note("joined"), 1f, 0.2f)).Insert(0.2f, bounce);
        Assert.Equal(0.6f, outer.Duration, 5);

        _f.Step(0); // a frame of no length starts it at time 0
        Assert.Contains("joined x=0 y=0", _f.Log); // joined at time 0, with the first tween
        _f.Step(0.25); // 0.25: the bounce is 0.05 in
        Assert.Equal(Easing.Evaluate(Ease.OutCirc, 0.5f) * 10f, _x, 3);
        Assert.DoesNotContain(_f.Log, l => l.StartsWith("spring"));
        _f.Step(0.1); // 0.35: spring at 0.3 has run, after the approach reached 10
        Assert.Contains("spring x=10 y=1", _f.Log);
        // This reaches 0.65 s, past the end. The punch reads its start only when it is reached,
        // with x at 10, so it swings around 10 and returns there.
        _f.Step(0.3);
        Assert.Equal(10f, _x); // the punch settled on the approach's end
        Assert.False(outer.IsActive);
        Assert.False(bounce.IsActive);
    }

    [Fact]
    public void Building_errors_name_what_is_wrong()
    {
        // Both s and playing are started by the step below, after which s takes no more parts and
        // playing cannot be placed in a sequence.
        var s = new Sequence().AppendInterval(5f);
        var playing = TweenX(1f, 1f);
        _f.Step(0); // a frame of no length starts it at time 0
        Assert.Contains("first update", Assert.Throws<ArgumentException>(() => new Sequence().Append(playing)).Message);
        Assert.Contains("has started", Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1f)).Message);
        Assert.Contains("endless", Assert.Throws<ArgumentException>(() => new Sequence().Append(TweenY(1f, 1f).SetLoops(-1))).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sequence().Insert(-1f, TweenY(1f, 1f)));
        // Once placed, a tween belongs to one sequence, which drives it: it cannot be placed again
        // or killed by itself.
        var inner = TweenY(1f, 1f);
        var owner = new Sequence().Append(inner);
        Assert.Contains("already placed", Assert.Throws<ArgumentException>(() => new Sequence().Append(inner)).Message);
        Assert.Contains("part of a sequence", Assert.Throws<InvalidOperationException>(() => inner.Kill()).Message);
        // OutElastic overshoots its end and swings back, which would carry the sequence's time
        // backwards. Yoyo loops, which play back to the start, are refused as well.
        Assert.Contains("runs backwards", Assert.Throws<ArgumentException>(() => owner.SetEase(Ease.OutElastic)).Message);
        Assert.Contains("restarting", Assert.Throws<ArgumentException>(() => owner.SetLoops(2, LoopType.Yoyo)).Message);
    }

    [Fact]
    public void A_sequence_ease_shapes_its_time_callbacks_included()
    {
        // InQuad squares the fraction of the duration, and callback times are compared with the
        // result: the callback at 0.25 runs once 0.5 s have passed, as 0.5² = 0.25.
        var s = new Sequence().Append(TweenX(10f, 1f)).InsertCallback(0.25f, () => Note("quarter")).SetEase(Ease.InQuad);
        _f.Step(0); // a frame of no length starts it at time 0
        _f.Step(0.4); // eased time 0.16
        Assert.Equal(1.6f, _x, 4);
        Assert.Empty(_f.Log);
        _f.Step(0.1); // eased time 0.25
        Assert.Equal(["quarter x=2.5 y=0"], _f.Log);
        _f.Step(0.5);
        Assert.Equal(10f, _x);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Pause_holds_the_sequence_and_Play_resumes_it()
    {
        var s = new Sequence().Append(TweenX(10f, 1f));
        _f.Step(0); // a frame of no length starts it at time 0
        _f.Step(0.2);
        s.Pause();
        Assert.False(s.IsPlaying);
        // A frame while paused adds nothing to the sequence's time: x stays at 2, and the 0.3 s
        // after Play bring the time to 0.5 s, not 0.8.
        _f.Step(0.3);
        Assert.Equal(2f, _x, 4);
        s.Play();
        _f.Step(0.3);
        Assert.Equal(5f, _x, 4);
        Assert.Equal(0.5f, s.ElapsedPercentage, 4);
    }
}
