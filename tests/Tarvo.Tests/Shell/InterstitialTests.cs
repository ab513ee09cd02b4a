/*
 * Exercises the ad attempts of the system service: interval timer, loaded ad, review prompt,
 * connection window and sound fades. A test brings the fixture to a loaded ad, plays time forward,
 * then runs the attempt as a coroutine while a per-frame callback plays the part of the ad network
 * or the user. Results are read from the fake network's call list, the sound call list and the
 * service's Last... flags.
 */
using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Shell;

public class InterstitialTests
{
    /// <summary>
    /// Marks the ad ready before Start() and plays 2 seconds so that the load has finished. Tests
    /// built on this therefore begin with about 2 seconds already on the interstitial timer. The
    /// caller owns the fixture and must dispose it.
    /// </summary>
    private static ShellFixture Loaded()
    {
        var f = new ShellFixture();
        f.Fake.InterstitialReady = true;
        f.Start();
        f.Play(2);
        Assert.True(f.Service.InterstitialReady);
        return f;
    }

    [Fact]
    public void A_shown_interstitial_resets_the_timer_and_fades_the_sound_around_it()
    {
        using var f = Loaded();
        f.Play(30);
        f.Run(f.Service.CoTryShowInterstitial(25f, "win"), eachFrame: i =>
        {
            // The fake never closes an ad by itself, so the hidden event has to be raised from
            // inside the run for the attempt to finish.
            if (i == 10) f.Fake.RaiseInterstitialHidden(TestAdKeys.Interstitial);
        });

        Assert.Contains("ShowInterstitial:" + TestAdKeys.Interstitial + ":win", f.Fake.Calls);
        Assert.True(f.Service.LastInterstitialShown);
        // More than 30 seconds were on the timer, so a value under 0.1 can only come from a reset
        // around the closing of the ad.
        Assert.True(f.Service.InterstitialTimer < 0.1f);
        Assert.Equal(["ManualStart", "StopAllSe", "Fade:-80:0.5", "Fade:-6:0.5"], f.Sound.Calls);
    }

    [Fact]
    public void Before_the_interval_nothing_is_shown()
    {
        using var f = Loaded();
        // Only the 2 seconds from Loaded() have passed, well short of 25. The sound list keeps
        // just its start entry, so a refused attempt must not touch the sound.
        f.Run(f.Service.CoTryShowInterstitial(25f, null));
        Assert.Equal(0, f.Fake.Count("ShowInterstitial"));
        Assert.False(f.Service.LastInterstitialShown);
        Assert.Equal(["ManualStart"], f.Sound.Calls);
    }

    [Fact]
    public void Without_a_loaded_interstitial_not_ready_is_sent_and_the_timer_keeps_running()
    {
        using var f = new ShellFixture();
        f.Start();
        f.Play(30);
        // Taken before the attempt, so the comparison below shows that a failed attempt leaves the
        // timer running and the next one need not wait a whole interval again.
        float timer = f.Service.InterstitialTimer;
        f.Run(f.Service.CoTryShowInterstitial(25f, null));
        f.Step();

        Assert.Contains("tv_interstitial_not_ready", f.EventNames);
        Assert.Equal(0, f.Fake.Count("ShowInterstitial"));
        Assert.False(f.Service.LastInterstitialShown);
        Assert.True(f.Service.InterstitialTimer > timer);
        Assert.Equal(-6f, f.Sound.MasterVolume);
    }

    [Fact]
    public void The_review_prompt_replaces_the_interstitial_once_and_the_next_call_shows_the_ad()
    {
        using var f = Loaded();
        // 1300 is past the 1200 that the log line names as the threshold. With the 30 seconds
        // played next the total is about 1330, hence the "StoreReview: 13" prefix checked below.
        f.Data.totalPlayTime = 1300;
        f.Play(30);
        f.Run(f.Service.CoTryShowInterstitial(25f, null), eachFrame: i =>
        {
            if (i == 5)
            {
                Assert.True(f.Review.IsOpen);
                f.Review.Rate(5);
            }
        });

        Assert.Equal(0, f.Fake.Count("ShowInterstitial"));
        Assert.False(f.Service.LastInterstitialShown);
        Assert.True(f.Data.reviewRequested);
        // Read back from the stored text as well, because a flag kept only in memory would bring
        // the prompt back after a restart.
        Assert.True(SystemService.SaveData.FromJson(f.StoredJson)!.reviewRequested);
        Assert.Contains(f.Infos, t => t.StartsWith("StoreReview: 13", StringComparison.Ordinal) && t.EndsWith(" >= 1200", StringComparison.Ordinal));
        // The prompt must not reset the timer: the second attempt below follows without further
        // play and still has to pass the 25-second interval.
        Assert.True(f.Service.InterstitialTimer >= 30f);
        f.Step();
        Assert.Contains("tv_store_review", f.EventNames);

        f.Run(f.Service.CoTryShowInterstitial(25f, null), eachFrame: i =>
        {
            if (i == 3) f.Fake.RaiseInterstitialHidden(TestAdKeys.Interstitial);
        });
        Assert.Equal(1, f.Fake.Count("ShowInterstitial"));
        Assert.True(f.Service.LastInterstitialShown);
    }

    [Fact]
    public void A_failed_review_request_still_counts_as_requested()
    {
        using var f = Loaded();
        f.Service.ReviewService = new FailingReview();
        f.Data.totalPlayTime = 1200;
        // No extra play comes first, so the timer stands at about 2 of 25 seconds; the review
        // request is made even though an ad would not be due yet.
        f.Run(f.Service.CoTryShowInterstitial(25f, null));
        Assert.True(f.Data.reviewRequested);
        Assert.Contains("RequestReviewFlow Error: PlayStoreNotFound", f.Errors);
    }

    [Fact]
    public void The_no_connection_window_holds_the_attempt_until_the_connection_is_back()
    {
        using var f = Loaded();
        var window = Review.ConnectionWindowTests.NewWindow();
        f.Service.UseNoConnectionWindow(window, 5f);
        f.Host.Application.InternetReachability = InternetReachability.NotReachable;
        f.Play(30);
        // Started as a task instead of through Run(), because the attempt stays pending while the
        // connection is down and the test has to look at it midway.
        var task = f.Service.StartTask(f.Service.CoTryShowInterstitial(25f, null));
        f.Play(3);
        Assert.True(window.Visible);
        Assert.True(task.IsRunning);
        Assert.Equal(0, f.Fake.Count("ShowInterstitial"));

        f.Host.Application.InternetReachability = InternetReachability.ViaLocalAreaNetwork;
        // The same task carries on to the ad once the network is reachable; no second attempt is
        // started.
        f.Play(3);
        Assert.False(window.Visible);
        Assert.Equal(1, f.Fake.Count("ShowInterstitial"));
    }

    [Fact]
    public void A_rewarded_ad_is_shown_with_the_sound_faded_and_its_reward_read_afterwards()
    {
        using var f = new ShellFixture();
        f.Fake.RewardedReady = true;
        f.Start();
        // The rewarded ad is requested explicitly here, after Start(), and then given 2 seconds to
        // load.
        f.Service.LoadRewarded();
        f.Play(2);
        Assert.True(f.Service.RewardedReady);
        f.Run(f.Service.CoShowRewarded(), eachFrame: i =>
        {
            if (i != 4) return;
            // The reward is raised before the hidden event, while the ad still counts as open; the
            // flag is read only after the coroutine has ended.
            f.Fake.RaiseRewardReceived(TestAdKeys.Rewarded);
            f.Fake.RaiseRewardedHidden(TestAdKeys.Rewarded);
        });
        Assert.True(f.Service.LastRewardedReceived);
        Assert.Equal(["ManualStart", "StopAllSe", "Fade:-80:0.5", "Fade:-6:0.5"], f.Sound.Calls);
    }

    [Theory]
    [InlineData(30f, 0f, false)]
    [InlineData(30f, 29f, true)]
    public void WillShowInterstitial_compares_the_interval_with_the_timer_plus_the_extra(float interval, float extra, bool expected)
    {
        using var f = Loaded();
        // Drops the time played in Loaded(), leaving the timer at about 1.5: 1.5 + 0 is below 30,
        // while 1.5 + 29 = 30.5 reaches it.
        f.Service.ResetInterstitialTimer();
        f.Play(1.5);
        Assert.Equal(expected, f.Service.WillShowInterstitial(interval, extra));
    }

    /// <summary>
    /// Fails at the request step with no ReviewInfo. Launching throws, since a failed request
    /// leaves nothing to launch.
    /// </summary>
    private sealed class FailingReview : IReviewService
    {
        public Task<ReviewFlowRequest> RequestReviewFlowAsync() => Task.FromResult(new ReviewFlowRequest(ReviewErrorCode.PlayStoreNotFound, null));

        public Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo info) => throw new InvalidOperationException("not reached");
    }
}
