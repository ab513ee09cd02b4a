/*
 * Checks FrameTask routines, which are iterators that a Behaviour starts and the host resumes
 * frame by frame. Make builds a host with one component, and each iterator writes to a log when it
 * gets past a yield, so the log shows the frame in which it resumed. StartTask runs a routine up
 * to its first yield at once; the rest happens inside Step. The tests cover waits on game time,
 * real time, conditions, inner routines and other tasks, as well as the ways a task can end.
 */
using System.Collections;

namespace Engine.Tests.Tasks;

public class FrameTaskTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
    }

    private static (EngineHost host, Host b) Make()
    {
        var host = TestHost.Create();
        var b = new SceneObject("h").AddComponent<Host>();
        // A step of zero length gets the component's first frame over without moving the clock.
        host.Step(0);
        return (host, b);
    }

    private static IEnumerator Timed(List<string> log)
    {
        log.Add("first");
        yield return Wait.Seconds(0.5f);
        log.Add("game");
        yield return Wait.RealSeconds(0.5f);
        log.Add("real");
    }

    [Fact]
    public void Under_time_scale_03_game_time_waits_slow_down_and_real_time_waits_do_not()
    {
        var (host, b) = Make();
        // Make returns the host in a tuple, so this extra variable is what disposes it at the end
        // of the test.
        using var _ = host;
        host.Time.TimeScale = 0.3f;
        b.StartTask(Timed(b.Log));
        Assert.Equal(["first"], b.Log); // the first step runs inside StartTask
        // Half a second of real time is only 0.15 s of game time here, so a wait that ignored the
        // time scale would already have ended.
        host.StepSeconds(0.5, 0.05);
        Assert.Equal(["first"], b.Log);
        host.StepSeconds(1.15, 0.05); // 1.65 s real = 0.495 s game
        Assert.Equal(["first"], b.Log);
        host.StepSeconds(0.05, 0.05); // 0.51 s game
        Assert.Equal(["first", "game"], b.Log);
        // The second wait began in the frame that logged "game". After 0.45 s it is still short,
        // and the next 0.05 s completes it, though game time has moved by only 0.15 s.
        host.StepSeconds(0.45, 0.05);
        Assert.Equal(["first", "game"], b.Log);
        host.StepSeconds(0.05, 0.05);
        Assert.Equal(["first", "game", "real"], b.Log);
    }

    [Fact]
    public void Exact_durations_resume_on_the_frame_that_reaches_them()
    {
        var (host, b) = Make();
        using var _ = host;
        b.StartTask(Timed(b.Log));
        // 29 frames make about 0.483 s. The next one lands exactly on 0.5 s, where a small
        // rounding error in the sum must not cost another frame.
        host.StepFrames(29);
        Assert.Equal(["first"], b.Log);
        host.StepFrames(1); // 30 × 1/60 s = 0.5 s
        Assert.Equal(["first", "game"], b.Log);
    }

    private static IEnumerator Outer(List<string> log, Func<bool> gate)
    {
        log.Add("outer start");
        // Yielding an iterator runs it to its end before this routine goes on.
        yield return Inner(log);
        log.Add("after inner");
        yield return Wait.Until(gate);
        log.Add("after gate");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner start");
        yield return null;
        log.Add("inner end");
    }

    [Fact]
    public void Nested_routines_run_inline_and_conditions_are_checked_each_frame()
    {
        var (host, b) = Make();
        using var _ = host;
        bool open = false;
        // The lambda captures the variable, not its value, so setting it later opens the gate.
        var task = b.StartTask(Outer(b.Log, () => open));
        Assert.Equal(["outer start", "inner start"], b.Log);
        host.Step();
        // The end of the inner routine costs no extra frame: the outer one continues in the same
        // step.
        Assert.Equal(["outer start", "inner start", "inner end", "after inner"], b.Log);
        host.StepFrames(3);
        Assert.True(task.IsRunning);
        open = true;
        host.Step();
        Assert.Equal("after gate", b.Log[^1]);
        Assert.True(task.IsDone);
    }

    private static IEnumerator Forever(List<string> log)
    {
        while (true)
        {
            log.Add("tick");
            yield return null;
        }
    }

    private static IEnumerator WaitFor(FrameTask other, List<string> log)
    {
        yield return other;
        log.Add("other ended");
    }

    [Fact]
    public void Tasks_stop_by_handle_on_deactivation_and_on_destroy_and_waiters_see_them_end()
    {
        var (host, b) = Make();
        using var _ = host;
        var ticker = b.StartTask(Forever(b.Log));
        var waiter = new SceneObject("w").AddComponent<Host>();
        waiter.StartTask(WaitFor(ticker, waiter.Log));
        host.StepFrames(2);
        // One tick came from StartTask and two from the frames.
        Assert.Equal(3, b.Log.Count);
        b.StopTask(ticker);
        host.Step();
        Assert.Equal(3, b.Log.Count);
        // A task stopped by its handle counts as ended for whoever waits on it.
        Assert.Equal(["other ended"], waiter.Log);

        b.StartTask(Forever(b.Log));
        b.SceneObject.SetActive(false);
        host.StepFrames(2);
        // The new task's first tick is the fourth; deactivation stops it before a fifth.
        Assert.Equal(4, b.Log.Count);
        // Reactivation does not revive the stopped task; if it did, the final count would be above
        // 6.
        b.SceneObject.SetActive(true);
        var t3 = b.StartTask(Forever(b.Log));
        host.Scene.Destroy(b.SceneObject);
        host.StepFrames(2);
        Assert.True(t3.IsDone);
        Assert.Equal(6, b.Log.Count); // first step + one frame before the destroy took effect
        Assert.Throws<InvalidOperationException>(() => b.StartTask(Forever(b.Log)));
    }

    private static IEnumerator Throws()
    {
        // Yielding first moves the failure out of StartTask and into the next step.
        yield return null;
        throw new InvalidOperationException("task failed");
    }

    [Fact]
    public void A_throwing_task_is_logged_and_ends()
    {
        var (host, b) = Make();
        using var _ = host;
        var errors = new List<LogMessage>();
        host.Log.MessageReceived += errors.Add;
        var t = b.StartTask(Throws());
        host.Step();
        Assert.True(t.IsDone);
        Assert.Equal("InvalidOperationException: task failed", Assert.Single(errors).Text);
    }
}
