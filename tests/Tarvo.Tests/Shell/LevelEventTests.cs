/*
 * Checks the level events and the time measurements behind them: engagement intervals, level time
 * and frames, frame spikes and total play time. The tests advance the fixture by exact frame
 * lengths, 1/60 second unless a step says otherwise, so the expected figures can be computed by
 * hand. Events are read after a further Step(), which is why some counters are one frame ahead of
 * the reported values.
 */
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Shell;

public class LevelEventTests
{
    /// <summary>
    /// Each row names a level call and says whether it restarts the engagement interval; the names
    /// are matched by the switch in the test below.
    /// </summary>
    public static TheoryData<string, bool> MarkMovers => new()
    {
        { "start", true },
        { "end", true },
        { "fail", true },
        { "pastEnd", true },
        { "pastFail", false },
    };

    [Theory]
    [MemberData(nameof(MarkMovers))]
    public void Level_events_move_the_engagement_mark_except_a_past_level_failure(string ev, bool moves)
    {
        using var f = new ShellFixture();
        f.Start();
        f.Play(20);
        switch (ev)
        {
            case "start": f.Service.OnLevelStart(null, true, false, false); break;
            case "end": f.Service.OnLevelEnd(null, true); break;
            case "fail": f.Service.OnLevelFail(true); break;
            case "pastEnd": f.Service.OnPastLevelEnd(true); break;
            case "pastFail": f.Service.OnPastLevelFail(true); break;
        }
        // 35 seconds are now played. If the call moved the mark to 20, only 15 have passed and
        // nothing is sent; otherwise the event went out at 30.
        f.Play(15);
        Assert.Equal(moves ? 0 : 1, f.EventNames.Count(n => n == "tv_engagement"));
        // At 51 seconds a moved mark has reached 20 + 30 = 50 and sends its first event, while an
        // unmoved one waits for 60. Both cases thus hold one event, and its total, 50 or 30, tells
        // them apart.
        f.Play(16);
        Assert.Equal(1, f.EventNames.Count(n => n == "tv_engagement"));
        var total = (double)f.Params("tv_engagement").Single().Value;
        Assert.InRange(total, moves ? 50 : 30, moves ? 50.1 : 30.1);
    }

    [Fact]
    public void Engagement_events_follow_every_interval_of_play()
    {
        using var f = new ShellFixture();
        f.Start();
        // Events fall at 30, 60 and 90 seconds; the last 5 seconds are not enough for a fourth.
        f.Play(95);
        Assert.Equal(3, f.EventNames.Count(n => n == "tv_engagement"));
    }

    [Fact]
    public void Level_end_reports_its_measurements_in_order()
    {
        using var f = new ShellFixture();
        f.Start();
        f.Service.OnLevelStart("Stage1", true, false, false);
        // 120 frames of 1/60 second give the level time of 2.0 and the average of 1/60 expected
        // below.
        f.StepFrames(120);
        f.Service.OnLevelEnd("Stage1", true);
        f.Step();

        var start = f.Params("level_start");
        Assert.Equal(["level_name", "total_play_time"], start.Select(p => p.Name));
        var end = f.Params("level_end");
        // The names are compared as a sequence, and the value checks below index into it, so
        // reordering the parameters breaks both.
        Assert.Equal(["level_name", "level_time", "avg_frame_time", "total_play_time", "frame_spike", "success"], end.Select(p => p.Name));
        Assert.Equal("Stage1", end[0].Value);
        Assert.Equal(2.0, (double)end[1].Value, 3);
        Assert.Equal(1.0 / 60.0, (double)end[2].Value, 5);
        Assert.Equal(1L, end[5].Value);
        Assert.Equal(0.0, (double)end[4].Value, 4);
        // The counters keep running after the end until the next start.
        Assert.Equal(121, f.Service.LevelFrames);
    }

    [Fact]
    public void Level_name_is_left_out_when_empty()
    {
        using var f = new ShellFixture();
        f.Start();
        // An empty name at the start and null at the end must both drop the parameter instead of
        // sending a blank one.
        f.Service.OnLevelStart("", true, false, false);
        f.Service.OnLevelEnd(null, true);
        f.Step();
        Assert.Equal(["total_play_time"], f.Params("level_start").Select(p => p.Name));
        Assert.DoesNotContain(f.Params("level_end"), p => p.Name == "level_name");
    }

    [Fact]
    public void A_paused_level_reports_a_spike_of_minus_one_and_a_level_without_frames_zero()
    {
        using var f = new ShellFixture();
        f.Start();
        f.Service.OnLevelStart(null, true, false, false);
        f.StepFrames(30);
        // Pausing and resuming at once is enough to spoil the measurement: all 60 frames are on
        // time, yet the result is -1 and not 0.
        f.Host.Application.SetPaused(true);
        f.Host.Application.SetPaused(false);
        f.StepFrames(30);
        Assert.Equal(-1f, f.Service.CalcFrameSpike());
        f.Service.OnLevelFail(true);
        f.Step();
        Assert.Equal(-1.0, (double)f.Params("tv_level_fail").Single(p => p.Name == "frame_spike").Value);

        // Start and end fall in the same frame, so the frame count is zero and the averages must
        // come out as 0 instead of dividing by it. The new start also clears the -1 left by the
        // paused level.
        f.Service.OnLevelStart(null, true, false, false);
        f.Service.OnLevelEnd(null, true);
        f.Step();
        var end = f.Params("level_end");
        Assert.Equal(0.0, (double)end.Single(p => p.Name == "frame_spike").Value);
        Assert.Equal(0.0, (double)end.Single(p => p.Name == "avg_frame_time").Value);
    }

    [Fact]
    public void Frame_spike_is_the_mean_spike_term_to_the_inverse_power()
    {
        using var f = new ShellFixture();
        f.Start();
        f.Service.OnLevelStart(null, false, false, false);
        f.StepFrames(3);
        f.Step(1.0 / 60.0 + 0.1);
        // Three frames on time contribute 0; the slow one (0.1 s late) contributes 0.1^4.
        Assert.Equal(MathF.Pow(MathF.Pow(0.1f, 4) / 4f, 0.25f), f.Service.CalcFrameSpike(), 3);
    }

    [Fact]
    public void Spike_starts_at_its_initial_value_and_decays_on_frames_on_time()
    {
        using var f = new ShellFixture();
        // Must be set before Start(), which copies it into Spike. Not waiting for analytics keeps
        // extra frames from decaying the value before the first check.
        f.Service.spikeInitialValue = 2f;
        f.Start(waitForAnalytics: false);
        Assert.Equal(2f, f.Service.Spike);
        f.StepFrames(10);
        // Each frame on time keeps 14/15 of the value, so after ten frames 2 has fallen to about
        // 1.003.
        Assert.Equal(2f * MathF.Pow(1f - 1f / 15f, 10), f.Service.Spike, 3);
        f.Step(0.5);
        Assert.True(f.Service.Spike > 0.05f);
    }

    [Fact]
    public void A_negative_decay_sums_the_spike_terms()
    {
        using var f = new ShellFixture();
        // With a negative decay nothing fades: two frames, each 0.1 s late, add 0.0001 apiece and
        // 0.5 becomes 0.5002.
        f.Service.spikeDecay = -1f;
        f.Service.spikeInitialValue = 0.5f;
        f.Start(waitForAnalytics: false);
        f.Step(1.0 / 60.0 + 0.1);
        f.Step(1.0 / 60.0 + 0.1);
        Assert.Equal(0.5f + 2f * MathF.Pow(0.1f, 4), f.Service.Spike, 5);
    }

    [Fact]
    public void Time_stands_still_while_an_ad_plays()
    {
        using var f = new ShellFixture();
        f.Fake.InterstitialReady = true;
        f.Start();
        f.Play(3);
        Assert.True(f.Service.InterstitialReady);
        // Both clocks are noted before the ad starts and compared after 2 seconds of it, so even
        // one counted frame would show.
        double before = f.Data.totalPlayTime;
        float level = f.Service.LevelTime;
        var task = f.Service.StartTask(f.Ads!.CoShowInterstitial(null));
        f.Play(2);
        Assert.True(f.Service.AdPlaying);
        Assert.Equal(before, f.Data.totalPlayTime, 6);
        Assert.Equal(level, f.Service.LevelTime);
        f.Fake.RaiseInterstitialHidden(TestAdKeys.Interstitial);
        f.Step();
        f.Step();
        Assert.False(task.IsRunning);
        Assert.True(f.Data.totalPlayTime > before);
    }

    [Fact]
    public void Level_start_saves_the_record()
    {
        using var f = new ShellFixture();
        f.Start();
        // Start-up may already have stored a record; deleting it first means that the one found
        // later was written by OnLevelStart(), within the call and without waiting for a frame.
        f.Service.DeleteSaveData();
        Assert.Null(f.StoredJson);
        f.Service.OnLevelStart(null, false, false, false);
        Assert.NotNull(f.StoredJson);
    }
}
