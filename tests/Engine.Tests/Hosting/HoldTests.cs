/*
 * Checks that a held game keeps running frames while its clocks, fixed steps, waits and tweens
 * stand still, and that it resumes without a jump. The one test starts a timed task and a tween,
 * lets them run for a quarter second, holds the game for 30 s and then lets both finish. It runs
 * once for each way of holding, which SetHeld switches on and off.
 */
using System.Collections;
using Engine.Tweening;

namespace Engine.Tests.Hosting;

/// <summary>A held game: frames run, nothing timed moves, and it picks up where it stopped.</summary>
public class HoldTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates;
        public int FixedUpdates;
        public readonly List<string> Log = new();
        public float Tweened;

        protected internal override void Update() => Updates++;

        protected internal override void FixedUpdate() => FixedUpdates++;
    }

    /// <summary>
    /// Waits on both clocks in turn: "game" is logged after half a second of game time, "real" half
    /// a second of real time later.
    /// </summary>
    private static IEnumerator Timed(List<string> log)
    {
        yield return Wait.Seconds(0.5f);
        log.Add("game");
        yield return Wait.RealSeconds(0.5f);
        log.Add("real");
    }

    public static TheoryData<string> Holders => new() { "hold", "paused app" };

    [Theory]
    [MemberData(nameof(Holders))]
    public void While_held_frames_run_but_no_time_passes_and_afterwards_everything_goes_on_from_where_it_stood(string holder)
    {
        using var host = TestHost.Create();
        var c = new SceneObject("c").AddComponent<Counter>();
        host.Step(0);
        c.StartTask(Timed(c.Log));
        // The tween ignores the time scale, so a hold that merely set the scale to 0 would let it
        // run on and fail the test.
        Tween.To(() => c.Tweened, v => c.Tweened = v, 1f, 1f).SetUpdate(unscaled: true);
        host.StepSeconds(0.25);
        float tweened = c.Tweened;
        Assert.InRange(tweened, 0.01f, 0.99f);

        SetHeld(host, holder, true);
        // The baselines are read after the first held frame, so that only frames wholly within the
        // hold lie between them and the checks.
        host.Step();
        int updates = c.Updates;
        double unscaled = host.Time.UnscaledTimeAsDouble;
        double gameTime = host.Time.TimeAsDouble;
        float realtime = host.Time.RealtimeSinceStartup;
        tweened = c.Tweened;
        int fixedSteps = c.FixedUpdates;
        host.StepSeconds(30);

        Assert.True(host.Time.Held);
        // Updates go on at 60 a second: 30 s make 1800.
        Assert.Equal(updates + 1800, c.Updates);
        Assert.Equal(0f, host.Time.UnscaledDeltaTime);
        Assert.Equal(0f, host.Time.DeltaTime);
        Assert.Equal(unscaled, host.Time.UnscaledTimeAsDouble);
        Assert.Equal(gameTime, host.Time.TimeAsDouble);
        Assert.Equal(realtime, host.Time.RealtimeSinceStartup);
        Assert.Equal(fixedSteps, c.FixedUpdates);
        Assert.Equal(tweened, c.Tweened);
        // Only 0.25 s of the first half-second wait has passed, however long the hold lasts.
        Assert.Empty(c.Log);
        Assert.Equal(30 + 1 / 60.0, host.Time.HeldSeconds, 1e-9); // the frame it was asked in, and the 30 s after

        SetHeld(host, holder, false);
        host.Step();
        Assert.False(host.Time.Held);
        // No jump: the first frame after the hold is an ordinary frame.
        Assert.Equal(1f / 60f, host.Time.UnscaledDeltaTime, 1e-5f);
        Assert.Equal(unscaled + 1 / 60.0, host.Time.UnscaledTimeAsDouble, 1e-9);
        // The wait has now seen 0.25 s before the hold and 1/60 + 0.25 s after it, just past its
        // 0.5 s.
        host.StepSeconds(0.25);
        Assert.Equal(["game"], c.Log);
        host.StepSeconds(0.5);
        Assert.Equal(["game", "real"], c.Log);
        // Unheld time adds up to about 1.017 s, enough for the one-second tween to end at its
        // target.
        Assert.Equal(1f, c.Tweened);
    }

    private static void SetHeld(EngineHost host, string holder, bool held)
    {
        if (holder == "hold") host.Time.Hold = held;
        else host.Application.SetPaused(held);
    }
}
