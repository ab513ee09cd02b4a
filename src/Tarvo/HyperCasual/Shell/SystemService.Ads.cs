using System.Collections;
using Engine;

namespace Tarvo.HyperCasual;

public sealed partial class SystemService
{
    private const float AdFadeSeconds = 0.5f;

    /// <summary>
    /// Frame task run between levels: waits for the no-connection window when there is one, then either runs the
    /// store-review prompt (once per installation, after <see cref="reviewRequestTimeInSeconds"/> of play, in place of
    /// an ad) or shows an interstitial when at least <paramref name="interval"/> seconds of counted play have passed
    /// since the last one shown. The sound is faded out around the ad.
    /// </summary>
    public IEnumerator CoTryShowInterstitial(float interval, string? placement)
    {
        LastInterstitialShown = false;
        if (noConnectionWindow != null) yield return noConnectionWindow.CoTryShow();

        if (!saveData.reviewRequested && saveData.totalPlayTime >= reviewRequestTimeInSeconds)
        {
            Log.Info("StoreReview: " + Inv(saveData.totalPlayTime) + " >= " + reviewRequestTimeInSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return new StoreReview(ReviewService).CoRequestReview();
            analytics!.AddEvent("tv_store_review");
            saveData.reviewRequested = true;
            Save();
            yield break;
        }

        if (interstitialTimer < interval) yield break;
        float volume = MuteForAd();
        if (adService != null) yield return adService.CoShowInterstitial(placement);
        SoundManager?.FadeMasterVolume(volume, AdFadeSeconds);
        if (adService != null && adService.LastAdShown)
        {
            interstitialTimer = 0f;
            LastInterstitialShown = true;
        }
    }

    /// <summary>True when an interstitial would be due after <paramref name="additionalTime"/> more seconds of play.</summary>
    public bool WillShowInterstitial(float interval, float additionalTime) => interval <= interstitialTimer + additionalTime;

    public void ResetInterstitialTimer() => interstitialTimer = 0f;

    /// <summary>Frame task showing a rewarded ad with the sound faded out around it; read <see cref="LastRewardedReceived"/> afterwards.</summary>
    public IEnumerator CoShowRewarded()
    {
        float volume = MuteForAd();
        if (adService != null) yield return adService.CoShowRewarded();
        SoundManager?.FadeMasterVolume(volume, AdFadeSeconds);
    }

    public void LoadRewarded() => adService?.LoadRewarded();

    public void HideBanner() => adService?.HideBanner();

    public void SetHideBannerOnLoad() => adService?.SetHideBannerOnLoad();

    public void SetHideInterstitial() => adService?.SetHideInterstitial();

    /// <summary>Starts the store-review flow at once, without any condition.</summary>
    public void RequestInAppReviewForDebug() => new StoreReview(ReviewService).RequestReview(this, null);

    // Stops the effects and starts the fade to silence; returns the level to come back to.
    private float MuteForAd()
    {
        var sound = SoundManager;
        if (sound == null) return 0f;
        sound.StopAllSe();
        float volume = sound.MasterVolume;
        sound.FadeMasterVolume(sound.SilenceDb, AdFadeSeconds);
        return volume;
    }
}
